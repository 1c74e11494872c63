/// <summary>Quality level the scripts choose from; the host itself never reads it.</summary>
public enum LODLevel
{
    LOW = 0,
    Mid = 1,
    High = 2,
}
