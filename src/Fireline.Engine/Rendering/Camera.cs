using System.Numerics;

namespace Fireline.Engine;

public enum CameraClearFlags
{
    /// <summary>The sky gradient of <see cref="RenderSettings"/>.</summary>
    Skybox,
    /// <summary>Only <see cref="Camera.clearColor"/>.</summary>
    SolidColor,
}

/// <summary>
/// A perspective view from its transform: looking along forward, with up as up. Screen points are in window
/// pixels with the origin at the top left, as <see cref="Input.mousePosition"/> is; their z is the distance in
/// front of the camera in metres.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 1000f;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color clearColor = new(0.19f, 0.3f, 0.47f);
    /// <summary>Among several enabled cameras the highest depth is the one drawn.</summary>
    public float depth;

    // Camera.main is asked for many times a frame; the answer is kept until the frame or the set of cameras changes.
    private static int _version;
    private static Engine? _cachedEngine;
    private static int _cachedFrame = -1;
    private static int _cachedVersion = -1;
    private static Camera? _cached;
    private static Camera? _bestTagged;
    private static Camera? _bestAny;

    public Camera() => _version++;

    protected internal override void OnEnable() => _version++;
    protected internal override void OnDisable() => _version++;
    protected internal override void OnDestroy() => _version++;

    /// <summary>
    /// The camera the scene is seen through: the enabled camera of an active object tagged "MainCamera" with the
    /// highest depth, or, when none is tagged, the enabled camera with the highest depth; null when there is none.
    /// Looked up again each frame and whenever a camera is created, enabled or disabled.
    /// </summary>
    public static Camera? main
    {
        get
        {
            var engine = Engine.Current;
            if (_cachedEngine == engine && _cachedFrame == engine.Clock.FrameCount && _cachedVersion == _version
                && (_cached == null || _cached.IsUsable))
                return _cached;
            _bestTagged = null;
            _bestAny = null;
            var scenes = engine.Scenes;
            Search(scenes.Active.rootObjects);
            Search(scenes.Persistent.rootObjects);
            _cached = _bestTagged ?? _bestAny;
            _bestTagged = _bestAny = null;
            _cachedEngine = engine;
            _cachedFrame = engine.Clock.FrameCount;
            _cachedVersion = _version;
            return _cached;
        }
    }

    private bool IsUsable => !IsDestroyed && enabled && gameObject.activeInHierarchy;

    private static void Search(IReadOnlyList<GameObject> roots)
    {
        for (int i = 0; i < roots.Count; i++) SearchOne(roots[i]);
    }

    private static void SearchOne(GameObject go)
    {
        if (go.IsDestroyed || !go.activeSelf) return;
        var cam = go.GetComponent<Camera>();
        if (cam != null && cam.enabled)
        {
            if (_bestAny == null || cam.depth > _bestAny.depth) _bestAny = cam;
            if (go.tag == MainCameraTag && (_bestTagged == null || cam.depth > _bestTagged.depth)) _bestTagged = cam;
        }
        var children = go.transform.children;
        for (int c = 0; c < children.Count; c++) SearchOne(children[c].gameObject);
    }

    public float aspect => Screen.height > 0 ? (float)Screen.width / Screen.height : 1f;

    /// <summary>World to view space (row vectors, as System.Numerics uses): X right, Y up, Z forward. Scale is ignored.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var cameraToWorld = PortableMath.TRS(t.position, t.rotation, Vector3.One);
            PortableMath.InvertAffine(cameraToWorld, out var view);
            return view;
        }
    }

    /// <summary>
    /// View to clip space for a view whose Z points forward (row vectors). Depth maps near..far to -1..1 as
    /// OpenGL expects. Because view Z grows into the screen here, the engine's left-handed world needs no mirror:
    /// what the game calls right lands on the right of the screen.
    /// </summary>
    public Matrix4x4 ProjectionMatrix(float aspectRatio)
    {
        float n = MathF.Max(nearClipPlane, 1e-4f);
        float f = MathF.Max(farClipPlane, n + 1e-3f);
        float y = 1f / MathF.Tan(Mathf.Clamp(fieldOfView, 1f, 179f) * Mathf.Deg2Rad * 0.5f);
        float x = y / MathF.Max(aspectRatio, 1e-6f);
        return new Matrix4x4(
            x, 0, 0, 0,
            0, y, 0, 0,
            0, 0, (f + n) / (f - n), 1,
            0, 0, -2f * f * n / (f - n), 0);
    }

    public Matrix4x4 projectionMatrix => ProjectionMatrix(aspect);

    /// <summary>Window pixels (origin top left) and metres in front of the camera. Points behind have negative z.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = PortableMath.TransformPoint(world, worldToCameraMatrix);
        var clip = PortableMath.Transform(new Vector4(view, 1f), projectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-6f ? 1e-6f : clip.W;
        float nx = clip.X / w, ny = clip.Y / w;
        return new Vector3((nx + 1f) * 0.5f * Screen.width, (1f - ny) * 0.5f * Screen.height, view.Z);
    }

    /// <summary>A ray from the camera through a window pixel (origin top left); z of the point is ignored.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        float nx = Screen.width > 0 ? screen.X / Screen.width * 2f - 1f : 0f;
        float ny = Screen.height > 0 ? 1f - screen.Y / Screen.height * 2f : 0f;
        float tanY = MathF.Tan(Mathf.Clamp(fieldOfView, 1f, 179f) * Mathf.Deg2Rad * 0.5f);
        var t = transform;
        var dir = t.forward + t.right * (nx * tanY * aspect) + t.up * (ny * tanY);
        return new Ray(t.position, dir);
    }

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));
}
