using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Samples.Render;

/// <summary>
/// A simple car built from primitives: a painted body with a glass cabin, four wheels, head and tail lamps and
/// a number plate with its text. The nose points along the object's +z.
/// </summary>
public sealed class CarModel
{
    private readonly Mesh _body = Body();
    private readonly Mesh _wheel = Primitives.Cylinder(0.36f, 0.26f, 20);
    private readonly Material _tyre = new(Shader.Standard, "Tyre") { Color = new Color(0.08f, 0.08f, 0.09f) };
    private readonly Material _glass = new(Shader.Find(ShaderNames.Glass)!, "Car glass") { Color = new Color(0.05f, 0.07f, 0.09f, 210f / 255f) };
    private readonly Material _tail = new(Shader.Find(ShaderNames.Additive)!, "Tail lamp") { Color = new Color(1.2f, 0.1f, 0.05f) };

    /// <summary>The head lamps' glow, shared by every car built from this model.</summary>
    public Material HeadLamp { get; } = new(Shader.Find(ShaderNames.Additive)!, "Head lamp") { Color = new Color(1.4f, 1.35f, 1.2f) };

    public CarModel() => _tyre.SetFloat("_Smoothness", 0.2f);

    /// <summary>A car in <paramref name="paint"/> with <paramref name="plate"/> on its number plate; the meshes and other materials are shared.</summary>
    public SceneObject Build(string plate, Material paint)
    {
        var car = new SceneObject("Car " + plate);
        var shell = new SceneObject("Body", car.Transform);
        shell.AddComponent<MeshFilter>().SharedMesh = _body;
        shell.AddComponent<MeshRenderer>().SharedMaterials = new Material?[] { paint, _glass };
        foreach (var (wx, wz) in new[] { (-0.86f, 1.3f), (0.86f, 1.3f), (-0.86f, -1.3f), (0.86f, -1.3f) })
        {
            var w = new SceneObject("Wheel", car.Transform);
            w.AddComponent<MeshFilter>().SharedMesh = _wheel;
            w.AddComponent<MeshRenderer>().SharedMaterial = _tyre;
            w.Transform.LocalPosition = new Vector3(wx, 0.36f, wz);
            w.Transform.LocalEulerAngles = new Vector3(0, 0, 90f);
        }
        foreach (var side in new[] { -1f, 1f })
        {
            var lamp = Primitives.CreateObject(PrimitiveShape.Cube, "Lamp", HeadLamp, car.Transform);
            lamp.Transform.LocalPosition = new Vector3(side * 0.62f, 0.62f, 2.09f);
            lamp.Transform.LocalScale = new Vector3(0.34f, 0.12f, 0.04f);
            var rear = Primitives.CreateObject(PrimitiveShape.Cube, "Tail", _tail, car.Transform);
            rear.Transform.LocalPosition = new Vector3(side * 0.66f, 0.66f, -2.09f);
            rear.Transform.LocalScale = new Vector3(0.3f, 0.08f, 0.04f);
        }
        var board = Primitives.CreateObject(PrimitiveShape.Cube, "Plate", new Material(Shader.Standard) { Color = new Color(0.95f, 0.95f, 0.92f) }, car.Transform);
        board.Transform.LocalPosition = new Vector3(0, 0.42f, 2.12f);
        board.Transform.LocalScale = new Vector3(0.78f, 0.17f, 0.02f);
        var text = new SceneObject("Plate text", car.Transform).AddComponent<TextMesh>();
        text.Text = plate;
        text.Color = new Color(0.05f, 0.05f, 0.1f);
        text.CharacterSize = 0.13f;
        text.FontStyle = FontStyle.Bold;
        // Text reads from the front (looking along the object's +z), so turn it to face out of the car's nose.
        text.Transform.LocalPosition = new Vector3(0, 0.415f, 2.14f);
        text.Transform.LocalEulerAngles = new Vector3(0, 180f, 0);
        return car;
    }

    /// <summary>A low body with a glass cabin: sub-mesh 0 paint, sub-mesh 1 windows. Nose towards +z.</summary>
    public static Mesh Body()
    {
        var paint = new Primitives.Builder();
        var lower = Primitives.Box(new Vector3(1.8f, 0.5f, 4.2f));
        paint.Append(lower, Matrix4x4.CreateTranslation(0, 0.55f, 0));
        // Hood and boot lids, slightly raised.
        paint.Append(Primitives.Box(new Vector3(1.7f, 0.06f, 1.3f)), Matrix4x4.CreateTranslation(0, 0.82f, 1.35f));
        paint.Append(Primitives.Box(new Vector3(1.7f, 0.06f, 0.9f)), Matrix4x4.CreateTranslation(0, 0.82f, -1.55f));
        var glass = new Primitives.Builder();
        // Cabin: a trapezoid in the side view (z, y), windows on every side, painted roof.
        const float w = 0.78f, y0 = 0.8f, y1 = 1.32f, zf0 = 0.75f, zf1 = 0.15f, zr0 = -1.15f, zr1 = -0.7f;
        Vector3 P(float x, float y, float z) => new(x, y, z);
        var middle = new Vector3(0, (y0 + y1) * 0.5f, (zf0 + zr0) * 0.5f);
        // A quad of the cabin, wound clockwise as seen from outside (away from the cabin's middle).
        void Quad(Primitives.Builder b, Vector3 a, Vector3 bb, Vector3 c, Vector3 d)
        {
            var outward = (a + bb + c + d) * 0.25f - middle;
            var n = Vector3.Normalize(Vector3.Cross(d - a, c - a));
            if (Vector3.Dot(n, outward) < 0) { (bb, d) = (d, bb); n = -n; }
            var i0 = b.Vertex(a, n, new Vector2(0, 0));
            var i1 = b.Vertex(bb, n, new Vector2(1, 0));
            var i2 = b.Vertex(c, n, new Vector2(1, 1));
            var i3 = b.Vertex(d, n, new Vector2(0, 1));
            b.Tri(i0, i3, i2);
            b.Tri(i0, i2, i1);
        }
        Quad(glass, P(-w, y0, zf0), P(w, y0, zf0), P(w, y1, zf1), P(-w, y1, zf1));      // windscreen
        Quad(glass, P(w, y0, zr0), P(-w, y0, zr0), P(-w, y1, zr1), P(w, y1, zr1));      // rear window
        Quad(glass, P(w, y0, zf0), P(w, y0, zr0), P(w, y1, zr1), P(w, y1, zf1));        // right side
        Quad(glass, P(-w, y0, zr0), P(-w, y0, zf0), P(-w, y1, zf1), P(-w, y1, zr1));    // left side
        Quad(paint, P(-w, y1, zf1), P(w, y1, zf1), P(w, y1, zr1), P(-w, y1, zr1));      // roof
        var paintMesh = paint.Build();
        var glassMesh = glass.Build();
        var mesh = new Mesh("Car body");
        mesh.Vertices = paintMesh.Vertices.Concat(glassMesh.Vertices).ToArray();
        mesh.Normals = paintMesh.Normals.Concat(glassMesh.Normals).ToArray();
        mesh.Uv = paintMesh.Uv.Concat(glassMesh.Uv).ToArray();
        mesh.SetTriangles(paintMesh.GetTriangles(0), 0);
        mesh.SetTriangles(glassMesh.GetTriangles(0).Select(i => i + paintMesh.VertexCount).ToArray(), 1);
        return mesh;
    }
}
