using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Rendering;

namespace Rampart.Engine.Skeletal;

/// <summary>
/// Draws a skeleton of its <see cref="skeletonData"/> at its object: armature pixels become world units (one
/// window pixel at scale 1, y flipped up), world (0, 0) is the window's centre. Drawn among the engine's draw
/// sources by <see cref="drawOrder"/> (UI roots draw at 100), all quads of one atlas in one batch per blend mode.
/// </summary>
public class SkeletonRenderer : Behaviour, IDrawSource
{
    private SkeletonData? _skeletonData;
    private string _armatureName = "";
    private readonly SkeletonMesh _mesh = new();

    /// <summary>The skeleton file to show; setting it makes a new skeleton in the setup pose.</summary>
    public SkeletonData? skeletonData
    {
        get => _skeletonData;
        set
        {
            _skeletonData = value;
            Initialize();
        }
    }

    /// <summary>The armature of the file to show; "" for the first.</summary>
    public string armatureName
    {
        get => _armatureName;
        set
        {
            _armatureName = value ?? "";
            Initialize();
        }
    }

    /// <summary>The posed skeleton, null until skeleton data is set.</summary>
    public Skeleton? skeleton { get; private set; }

    /// <summary>Tint of everything this renderer draws, on top of the skeleton's colour.</summary>
    public Color materialColor = Color.white;

    /// <summary>Place among the engine's draw sources (lower first).</summary>
    public int drawOrder { get; set; }

    /// <summary>The quads of the last drawn frame.</summary>
    public SkeletonMesh mesh => _mesh;

    internal SkeletonGhost? ghost;

    /// <summary>
    /// Where the named bone of the current pose is in the scene's world space (to put an effect or another object
    /// on it); null without a skeleton or such a bone.
    /// </summary>
    public Vector3? GetBoneWorldPosition(string boneName)
    {
        if (skeleton?.FindBone(boneName) is not { } bone) return null;
        var p = bone.worldPosition;
        return transform.TransformPoint(new Vector3(p.X, -p.Y, 0));
    }

    /// <summary>Makes the skeleton from the data and the armature name (and, in subclasses, what plays on it).</summary>
    protected virtual void Initialize()
    {
        if (_skeletonData is null)
        {
            skeleton = null;
            return;
        }
        var armature = _armatureName.Length == 0 ? _skeletonData.defaultArmature : _skeletonData.FindArmature(_armatureName)
            ?? throw new ArgumentException($"skeleton '{_skeletonData.name}' has no armature '{_armatureName}'");
        skeleton = new Skeleton(armature);
    }

    protected override void OnEnable() => EngineHost.RequireCurrent().AddDrawSource(this);

    protected override void OnDisable() => EngineHost.current?.RemoveDrawSource(this);

    public void Draw(DrawList list)
    {
        if (skeleton is null || _skeletonData is null) return;
        var window = EngineHost.RequireCurrent().backend.window;
        BuildMesh(ToScreen(transform.localToWorldMatrix, window.width, window.height));
        ghost?.DrawTrail(list, _mesh);
        _mesh.Submit(list, Color.white);
    }

    /// <summary>Builds the quads of the current pose with a given mapping from armature space to the screen.</summary>
    public void BuildMesh(in Affine toScreen) => _mesh.Build(skeleton!, toScreen, materialColor, _skeletonData!.atlas.texture);

    /// <summary>
    /// Armature space (y down) to window pixels (y down) through the object's world matrix (y up), whose origin is
    /// the window's centre.
    /// </summary>
    public static Affine ToScreen(in Matrix4x4 world, int windowWidth, int windowHeight) =>
        new(world.M11, -world.M12, -world.M21, world.M22, windowWidth / 2f + world.M41, windowHeight / 2f - world.M42);
}
