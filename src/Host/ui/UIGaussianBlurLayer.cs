using Vorn.Engine;

/// <summary>
/// Makes one blurred snapshot of what its camera renders and shows it in <see cref="rImg"/>: on the first render after it
/// starts, the picture is down-sampled by 2^<see cref="DownSampleNum"/>, blurred <see cref="BlurIterations"/> times with
/// the shader "UI/UIGaussianBlurLayer" (pass 0 down-samples, passes 1 and 2 blur, each reading "_DownSampleValue") in
/// temporary textures of <see cref="RenderTextureFormat.PackedFloat"/>, shown
/// in the image's colour from start at full opacity, and then the camera and this component switch off. The camera's own
/// picture passes through unchanged.
/// </summary>
public class UIGaussianBlurLayer : ScriptComponent
{
    /// <summary>Where the blurred result is shown.</summary>
    public TextureImage? rImg;

    /// <summary>The blur shader; found by name at start.</summary>
    public Shader? m_shr;

    /// <summary>Down-sampling shift: the result is the source's size divided by 2 to this power.</summary>
    public int DownSampleNum = 2;

    /// <summary>Spread of the blur samples.</summary>
    public float BlurSpreadSize = 3;

    /// <summary>Number of blur iterations (two passes each).</summary>
    public int BlurIterations = 3;

    private Camera? m_camera;
    private RenderTexture? m_rt;
    private Material? m_mat;
    private readonly string m_shr_name = "UI/UIGaussianBlurLayer";
    private Color m_color;

    /// <summary>The material made from the shader on first use (and again when it no longer exists).</summary>
    private Material? material
    {
        get
        {
            if (m_mat is { IsDestroyed: false }) return m_mat;
            if (m_shr is null) return null;
            m_mat = new Material(m_shr, "UIGaussianBlurLayer");
            return m_mat;
        }
    }

    protected override void OnStart()
    {
        m_camera = GetComponent<Camera>();
        m_shr = Shader.Find(m_shr_name);
        if (rImg is not null)
        {
            var c = rImg.Color;
            m_color = new Color(c.r, c.g, c.b, 1);
        }
    }

    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        Graphics.Blit(source, destination);
        if (m_camera is null || m_shr is null || m_rt is not null) return;
        var mat = material!;
        // Shifts past 31 would wrap round (C# masks them), and 1 << 31 is negative: beyond 31 nothing is left anyway.
        int shift = System.Math.Clamp(DownSampleNum, 0, 31);
        float scale = MathF.ScaleB(1f, -shift);
        mat.SetFloat("_DownSampleValue", scale * BlurSpreadSize);
        int width = source.Width >> shift;
        int height = source.Height >> shift;
        // A source smaller than the shift would leave nothing: keep at least one pixel.
        width = System.Math.Max(1, width);
        height = System.Math.Max(1, height);

        m_rt = RenderTexture.GetTemporary(width, height, RenderTextureFormat.PackedFloat);
        m_rt.FilterMode = FilterMode.Bilinear;
        Graphics.Blit(source, m_rt, mat, 0);
        for (int i = 0; i < BlurIterations; i++)
        {
            mat.SetFloat("_DownSampleValue", scale * BlurSpreadSize + i);
            var next = RenderTexture.GetTemporary(width, height, RenderTextureFormat.PackedFloat);
            next.FilterMode = FilterMode.Bilinear;
            Graphics.Blit(m_rt, next, mat, 1);
            RenderTexture.ReleaseTemporary(m_rt);
            m_rt = next;
            next = RenderTexture.GetTemporary(width, height, RenderTextureFormat.PackedFloat);
            next.FilterMode = FilterMode.Bilinear;
            Graphics.Blit(m_rt, next, mat, 2);
            RenderTexture.ReleaseTemporary(m_rt);
            m_rt = next;
        }
        if (rImg is not null)
        {
            rImg.Texture = m_rt;
            rImg.Color = m_color;
        }
        m_camera.Enabled = false;
        Enabled = false;
    }

    protected override void OnEnable() => CleanUp();

    protected override void OnDestroy() => CleanUp();

    /// <summary>
    /// Destroys the material and gives the held result back to the pool. The result is forgotten and taken off the image,
    /// so the image never shows a texture the pool may hand to someone else, and switching the component (and its camera)
    /// on again makes a fresh snapshot.
    /// </summary>
    private void CleanUp()
    {
        if (m_mat is not null)
        {
            EngineObject.DestroyImmediate(m_mat);
            m_mat = null;
        }
        if (m_rt is null) return;
        if (rImg is { IsDestroyed: false } && rImg.Texture == m_rt) rImg.Texture = null;
        RenderTexture.ReleaseTemporary(m_rt);
        m_rt = null;
    }
}
