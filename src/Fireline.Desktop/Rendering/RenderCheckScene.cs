using System.Numerics;
using Fireline.Engine;

namespace Fireline.Desktop.Rendering;

/// <summary>
/// A fixed scene for checking the renderer by eye and by screenshot: the camera looks along +Z with a red box on
/// its right (+X), a blue box on its left, a green box above, and each shape on a grey floor. The host registers
/// it only when <c>--scene</c> asks for its index, so the game's own scene list is untouched. The same scene at
/// <see cref="SunBuildIndex"/> has the camera look straight at the sun, with nothing but sky in view.
/// </summary>
public static class RenderCheckScene
{
    public const int BuildIndex = 99;
    public const int SunBuildIndex = 98;
    public const string Name = "RenderCheck";
    public const string SunName = "RenderCheckSun";

    private static readonly Vector3 SunAngles = new(50, 20, 0);

    public static void Build(Scene scene) => Build(facingSun: false);

    public static void BuildFacingSun(Scene scene) => Build(facingSun: true);

    /// <summary>Registers the check scenes under their indexes where the game has none of its own there.</summary>
    public static void Register(SceneDirector scenes)
    {
        if (!scenes.IsRegistered(BuildIndex)) scenes.Register(BuildIndex, Name, Build);
        if (!scenes.IsRegistered(SunBuildIndex)) scenes.Register(SunBuildIndex, SunName, BuildFacingSun);
    }

    public static bool IsCheckScene(int buildIndex) => buildIndex is BuildIndex or SunBuildIndex;

    private static void Build(bool facingSun)
    {
        RenderSettings.Reset();
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 1.5f, -8);
        cam.AddComponent<Camera>();
        // The light shines along its forward: the sun is the other way.
        if (facingSun) cam.transform.eulerAngles = new Vector3(-SunAngles.X, SunAngles.Y + 180f, 0);
        var sun = new GameObject("Directional Light");
        sun.transform.eulerAngles = SunAngles;
        sun.AddComponent<Light>();

        // The floor and the red and blue boxes are level geometry (merged); the rest are drawn one by one.
        var floorShape = Shape(PrimitiveShape.Plane, new Vector3(0, 0, 0), new Vector3(30, 1, 30), new Color(0.5f, 0.5f, 0.5f));
        floorShape.isStatic = true;
        var floor = floorShape.gameObject.AddComponent<BoxCollider>();
        floor.center = new Vector3(0, -0.05f, 0);
        floor.size = new Vector3(1, 0.1f, 1);
        Shape(PrimitiveShape.Box, new Vector3(3, 1.5f, 0), new Vector3(1.5f, 1.5f, 1.5f), new Color(0.9f, 0.05f, 0.05f)).isStatic = true;
        Shape(PrimitiveShape.Box, new Vector3(-3, 1.5f, 0), new Vector3(1.5f, 1.5f, 1.5f), new Color(0.05f, 0.1f, 0.9f)).isStatic = true;
        Shape(PrimitiveShape.Box, new Vector3(0, 3.6f, 0), new Vector3(1.2f, 0.6f, 0.6f), new Color(0.05f, 0.85f, 0.1f));
        Shape(PrimitiveShape.Sphere, new Vector3(-1.2f, 0.5f, 3), Vector3.One, new Color(0.9f, 0.9f, 0.85f));
        Shape(PrimitiveShape.Cylinder, new Vector3(0, 0.5f, 3), Vector3.One, new Color(0.8f, 0.6f, 0.3f));
        // The capsule stands for a character: its collider gives it a contact shadow on the floor.
        Shape(PrimitiveShape.Capsule, new Vector3(1.2f, 1f, 3), Vector3.One, new Color(0.6f, 0.3f, 0.7f)).gameObject.AddComponent<CapsuleCollider>();
        Shape(PrimitiveShape.Sphere, new Vector3(0, 0.6f, -3), new Vector3(0.3f, 0.3f, 0.3f), new Color(1f, 0.9f, 0.3f)).unlit = true;
    }

    private static PrimitiveRenderer Shape(PrimitiveShape shape, Vector3 position, Vector3 size, Color color)
    {
        var go = new GameObject(shape.ToString());
        go.transform.position = position;
        go.transform.localScale = size;
        var r = go.AddComponent<PrimitiveRenderer>();
        r.shape = shape;
        r.color = color;
        return r;
    }
}
