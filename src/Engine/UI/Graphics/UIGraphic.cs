namespace Vorn.Engine;

/// <summary>
/// Base of everything a canvas draws: a mesh built in the object's rectangle, with a colour, a material and a texture.
/// Adding one makes its object a UI object (its transform becomes a <see cref="RectLayout"/>).
/// </summary>
/// <remarks>
/// The mesh is built by <see cref="OnBuildMesh"/> only when the graphic asked for it (<see cref="RequestGeometry"/>, which
/// changing the colour or the rectangle does); the canvas keeps the result and batches it with its other graphics by
/// material and texture. A mesh-build hook that throws is logged once and the graphic draws nothing until a build succeeds.
/// </remarks>
public abstract class UIGraphic : Behaviour, IRectChangeReceiver
{
    private Color color = Color.white;
    private Color tint = Color.white;
    private Material? material;
    private bool raycastTarget = true;
    private bool failureLogged;

    internal readonly MeshBuilder Mesh = new();
    internal bool GeometryDirty = true;

    /// <summary>Colour of the mesh's vertices; default white. Changing it rebuilds the mesh.</summary>
    public Color Color
    {
        get => color;
        set { if (color == value) return; color = value; RequestGeometry(); }
    }

    /// <summary>Material to draw with; absent (the default) uses the plain textured shader.</summary>
    public Material? Material
    {
        get => material;
        set { if (material == value) return; material = value; RequestMaterial(); }
    }

    /// <summary>Whether the pointer can hit this graphic; default true.</summary>
    public bool RaycastTarget
    {
        get => raycastTarget;
        set { if (raycastTarget == value) return; raycastTarget = value; Canvas?.ContentChanged(); }
    }

    /// <summary>The texture the mesh samples; absent draws it in plain colour.</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>The object's rectangle.</summary>
    public RectLayout Layout => (RectLayout)Transform;

    /// <summary>The canvas that draws this graphic, or absent when it is not under one.</summary>
    public Canvas? Canvas => HasOwner && Transform is RectLayout r ? r.Canvas : null;

    /// <summary>A colour multiplied in when drawing, without rebuilding the mesh: widgets show their states with it.</summary>
    internal Color Tint
    {
        get => tint;
        set { if (tint == value) return; tint = value; Canvas?.ContentChanged(); }
    }

    private protected override void Attached() => SceneObject.UseRectLayout();

    /// <summary>Asks for the layout around this graphic (its own group, and the group its object is in) to be worked out again.</summary>
    public void RequestLayout()
    {
        if (!HasOwner || GameRuntime.TryCurrent?.UI is not { } ui) return;
        ui.Layouts.MarkAround(Transform);
    }

    /// <summary>Asks for the mesh to be built again before the next drawing.</summary>
    public void RequestGeometry()
    {
        GeometryDirty = true;
        Canvas?.ContentChanged();
    }

    /// <summary>Asks for the graphic to be batched again because its material or texture changed.</summary>
    public void RequestMaterial() => Canvas?.ContentChanged();

    /// <summary>Asks for layout, mesh and material together.</summary>
    public void RequestRebuild()
    {
        RequestLayout();
        RequestGeometry();
        RequestMaterial();
    }

    /// <summary>
    /// The mesh-build hook: fill <paramref name="mesh"/> (empty when called) in the rectangle's own space.
    /// The default is <see cref="BuildDefaultMesh"/>.
    /// </summary>
    protected virtual void OnBuildMesh(MeshBuilder mesh) => BuildDefaultMesh(mesh);

    /// <summary>The default geometry: one quad over the whole rectangle in <see cref="Color"/>, texture coordinates 0 to 1.</summary>
    protected void BuildDefaultMesh(MeshBuilder mesh)
    {
        mesh.Clear();
        var r = Layout.Rect;
        if (!(r.width > 0 && r.height > 0)) return;
        mesh.AddRect(r.x, r.y, r.xMax, r.yMax, color, new Vector2(0, 1), new Vector2(1, 0));
    }

    /// <summary>
    /// Whether a screen point (pixels, origin bottom left) hits this graphic; by default, whether it lies in the rectangle.
    /// Raycast filters and clipping are asked besides. Picking asks only about points within the rectangle's upright box
    /// on the screen, so an override can narrow the hit area, never widen it past the rectangle.
    /// </summary>
    public virtual bool Contains(Vector2 screenPoint, Camera? eventCamera)
    {
        var r = Layout.Rect;
        return r.width > 0 && r.height > 0 && Layout.ContainsScreenPoint(screenPoint, eventCamera);
    }

    /// <summary>Builds the mesh if it was asked for; true when it was built.</summary>
    internal bool RebuildIfDirty()
    {
        if (!GeometryDirty) return false;
        GeometryDirty = false;
        Mesh.Clear();
        try
        {
            OnBuildMesh(Mesh);
            failureLogged = false;
        }
        catch (Exception e)
        {
            Mesh.Clear();
            if (!failureLogged) EngineLog.Exception(e, this);
            failureLogged = true;
        }
        return true;
    }

    protected override void OnEnable()
    {
        GeometryDirty = true;
        Canvas?.StructureChanged();
        RequestLayout();
    }

    protected override void OnDisable()
    {
        Canvas?.StructureChanged();
        RequestLayout();
    }

    void IRectChangeReceiver.RectChanged() => RectChanged();

    /// <summary>Runs when the rectangle changed size; by default the mesh is rebuilt.</summary>
    private protected virtual void RectChanged() => RequestGeometry();
}
