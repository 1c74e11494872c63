namespace Vorn.Engine;

/// <summary>
/// Moves its object in the plane on the fixed step: a dynamic body falls with the loop's gravity times
/// <see cref="GravityScale"/> and moves by its velocities; a kinematic body moves only by its velocities and by
/// <see cref="MovePosition"/> and <see cref="MoveRotation"/>, which place it at the next fixed step instead of that step's
/// motion (leaving its velocities as they are). Rotation is about the z axis, in degrees. Bodies do not collide.
/// </summary>
public sealed class RigidBody2D : Behaviour
{
    private Vector2? targetPosition;
    private float? targetRotation;
    private float gravityScale = 1;

    /// <summary>World units per second.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>Degrees per second about z, counter-clockwise.</summary>
    public float AngularVelocity { get; set; }

    /// <summary>Multiplier of the loop's gravity (<see cref="MotionSystem.Gravity"/>); default 1; 0 floats. Finite.</summary>
    public float GravityScale
    {
        get => gravityScale;
        set => gravityScale = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "gravity scale must be a finite number");
    }

    /// <summary>Whether the body ignores gravity and is moved only by its velocities and the move calls; default false.</summary>
    public bool IsKinematic { get; set; }

    /// <summary>The body's world position in the plane.</summary>
    public Vector2 Position => Transform.Position;

    /// <summary>The body's rotation about z in degrees.</summary>
    public float Rotation => Transform.EulerAngles.z;

    /// <summary>Moves the body to <paramref name="position"/> (world) at the next fixed step; a later call before then replaces it.</summary>
    public void MovePosition(Vector2 position) => targetPosition = position;

    /// <summary>Turns the body to <paramref name="degrees"/> about z at the next fixed step.</summary>
    public void MoveRotation(float degrees) => targetRotation = degrees;

    /// <summary>One fixed step of <paramref name="dt"/> seconds under <paramref name="gravity"/>.</summary>
    internal void Integrate(float dt, Vector2 gravity)
    {
        if (!(dt > 0)) return;
        var t = Transform;
        var p = t.Position;
        Vector2 at = p;
        if (targetPosition is { } target)
        {
            // The move stands for the step's motion.
            targetPosition = null;
            at = target;
        }
        else
        {
            if (!IsKinematic) Velocity += gravity * (gravityScale * dt);
            at += Velocity * dt;
        }
        t.Position = new Vector3(at.x, at.y, p.z);

        if (targetRotation is { } turn)
        {
            targetRotation = null;
            var e = t.EulerAngles;
            t.EulerAngles = new Vector3(e.x, e.y, turn);
        }
        else if (AngularVelocity != 0)
        {
            var e = t.EulerAngles;
            t.EulerAngles = new Vector3(e.x, e.y, e.z + AngularVelocity * dt);
        }
    }
}
