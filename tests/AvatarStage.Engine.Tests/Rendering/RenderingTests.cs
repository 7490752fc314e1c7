/*
 * Checks gradients, the renderer list, materials, settings and camera choice through their public
 * results. Gradient and material checks work on plain objects, while the rest build a
 * HeadlessHost, change objects on its Stage and read the outcome from Stage.Rendering. Each such
 * test disposes its own host, so no scene state passes from one to the next.
 */
using System.Numerics;
using AvatarStage.Engine.Rendering;

namespace AvatarStage.Engine.Tests.Rendering;

public sealed class RenderingTests
{
    private static Gradient BlueGreenRed()
    {
        var g = new Gradient();
        // Red at 1 is given before green at 0.5, so Evaluate has to order the keys. Alpha has its
        // own two keys: at t = 0.25 the colour is halfway from blue to green, (0, 0.5, 0.5), and
        // alpha is 1 - 0.25 * 0.5 = 0.875.
        g.SetKeys([new(Color.Blue, 0), new(Color.Red, 1), new(Color.Green, 0.5f)], [new(1, 0), new(0.5f, 1)]);
        return g;
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 1f)]
    [InlineData(0.25f, 0f, 0.5f, 0.5f, 0.875f)]
    [InlineData(0.5f, 0f, 1f, 0f, 0.75f)]
    [InlineData(0.75f, 0.5f, 0.5f, 0f, 0.625f)]
    [InlineData(1f, 1f, 0f, 0f, 0.5f)]
    [InlineData(-3f, 0f, 0f, 1f, 1f)]  // clamped below
    [InlineData(9f, 1f, 0f, 0f, 0.5f)] // clamped above
    public void Gradient_blends_linearly_between_unsorted_keys_and_holds_past_the_ends(float t, float r, float g, float b, float a)
    {
        var c = BlueGreenRed().Evaluate(t);
        Assert.Equal((r, g, b, a), (c.R, c.G, c.B, c.A), (x, y) =>
            MathF.Abs(x.Item1 - y.Item1) < 1e-5 && MathF.Abs(x.Item2 - y.Item2) < 1e-5 && MathF.Abs(x.Item3 - y.Item3) < 1e-5 && MathF.Abs(x.Item4 - y.Item4) < 1e-5);
    }

    [Fact]
    public void Mesh_renderers_are_listed_while_enabled_and_leave_the_list_when_disabled_or_destroyed()
    {
        using var host = new HeadlessHost();
        var world = host.Stage.Rendering;
        var bars = Enumerable.Range(0, 4).Select(i => Primitive.Create(host.Stage, PrimitiveType.Cube, $"MelBar_{i}")).ToArray();
        Assert.Equal(4, world.Renderers.Count);
        bars[1].GetComponent<MeshRenderer>()!.Enabled = false;
        bars[3].SetActive(false);
        host.Stage.Destroy(bars[0]);
        host.RunFrame();
        Assert.Equal([bars[2].GetComponent<MeshRenderer>()!], world.Renderers);
        // No frame runs before the next check, so reactivation has to relist the renderer at once.
        bars[3].SetActive(true);
        Assert.Equal(2, world.Renderers.Count);
    }

    [Fact]
    public void Material_keywords_and_named_colours_drive_emission_and_settings_clamp_to_what_windows_offer()
    {
        var m = new Material { Color = Color.Red };
        Assert.Equal(Color.Black, m.EffectiveEmission);
        m.EnableKeyword(Material.EmissionKeyword);
        // The factor scales alpha too, hence 0.3 in the expected fourth component.
        m.SetColor(Material.EmissionColorProperty, m.Color * 0.3f);
        Assert.Equal(new Color(0.3f, 0, 0, 0.3f), m.EffectiveEmission);

        using var host = new HeadlessHost();
        var s = host.Stage.Rendering.Settings;
        s.AntiAliasing = 5;
        s.VSyncCount = 0;
        s.TargetFrameRate = 30;
        Assert.Equal((4, 0, 30), (s.AntiAliasing, s.VSyncCount, host.Stage.Clock.TargetFrameRate));
    }

    [Fact]
    public void Camera_looks_at_its_target_and_the_highest_depth_camera_is_main()
    {
        using var host = new HeadlessHost();
        var a = host.Stage.CreateObject("A").AddComponent<Camera>();
        a.Transform.Position = new Vector3(0, 1, 5);
        a.LookAt(new Vector3(0, 1, 0));
        // Target lies one unit ahead of the camera, at z = 4, not at the point given to LookAt.
        Assert.True(Vector3.Distance(a.Target, new Vector3(0, 1, 4)) < 1e-4f);
        var b = host.Stage.CreateObject("B").AddComponent<Camera>(c => c.Depth = 2);
        Assert.Same(b, host.Stage.Rendering.MainCamera);
        b.Enabled = false;
        Assert.Same(a, host.Stage.Rendering.MainCamera);
    }
}
