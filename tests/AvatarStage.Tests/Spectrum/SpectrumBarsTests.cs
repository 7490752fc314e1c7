/*
 * Exercises the analyser's row of bars on a headless stage, from building through updating to
 * removal. A SpectrumRig builds the analyser and runs one frame; the tests then write levels
 * straight into melSpectrum and call UpdateSpectrumVisualization, so no sound is needed. Results
 * are read back from the bars' transforms and materials. Destruction is checked after a further
 * RunFrame, because a destroyed object stays around until the frame has run. Each rig owns a host
 * and is disposed with its test.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using AvatarStage.Engine.Rendering;
using AvatarStage.Spectrum;

namespace AvatarStage.Tests.Spectrum;

/// <summary>The display half: the row as built, heights from the bands, colours, scaling and removal.</summary>
public sealed class SpectrumBarsTests
{
    /// <summary>
    /// Copies the values out of the scene objects, so the assertions work on a snapshot. It needs a
    /// built row, since spectrumBars is null while analysis is off.
    /// </summary>
    private static List<SceneObjectView> Row(SpectrumRig rig) =>
        rig.Analyser.spectrumBars!.Select(b => new SceneObjectView(b.Name, b.Transform.LocalPosition, b.Transform.LocalScale)).ToList();

    private sealed record SceneObjectView(string Name, Vector3 Position, Vector3 Scale);

    [Fact]
    public void The_default_row_is_32_named_bars_centred_under_the_object_at_the_least_height()
    {
        using var rig = new SpectrumRig();
        var row = Row(rig);
        Assert.Equal(Enumerable.Range(0, 32).Select(i => "MelBar_" + i), row.Select(b => b.Name));
        Assert.All(rig.Analyser.spectrumBars!, b => Assert.Same(rig.Obj, b.Parent));
        // The pitch is 0.04 + 0.06 = 0.1, so the 31 steps span 3.1 and the outer centres lie at
        // -1.55 and 1.55.
        Assert.Equal(-1.55f, row[0].Position.X, 4);
        Assert.Equal(1.55f, row[^1].Position.X, 4);
        Assert.Equal(0.1f, row[1].Position.X - row[0].Position.X, 4);
        Assert.All(row, b => Assert.Equal(new Vector3(0.04f, 0.01f, 0.012f), b.Scale));
    }

    [Theory]
    [InlineData(40)]
    [InlineData(20)]
    public void Each_bar_rises_to_the_level_of_the_band_it_shows(int bands)
    {
        using var rig = new SpectrumRig(a => a.melBands = bands);
        var a = rig.Analyser;
        // The levels give every band its own height, and the tallest, 40 / 10 = 4, stays under the
        // limit of 10. A clamped height could no longer be traced back to its band.
        for (int b = 0; b < bands; b++) a.melSpectrum[b] = (b + 1) * 0.001f; // band b gives height (b + 1) / 10
        a.UpdateSpectrumVisualization();

        int count = Math.Min(bands, 32);
        // Turns a height back into its band index: 0.6 * 10 - 1 = 5. Rounding comes before the
        // cast because a float product just below 6 would otherwise be cut to 5.
        var shown = a.spectrumBars!.Select(bar => (int)MathF.Round(SpectrumRig.Height(bar) * 10) - 1).ToArray();
        // With 40 bands bar 4 shows band 40 * 4 / 32 = 5; with 20 bands the formula gives the
        // bar's own index.
        Assert.Equal(Enumerable.Range(0, count).Select(i => bands * i / count), shown);
        Assert.All(a.spectrumBars!, bar => Assert.Equal(SpectrumRig.Height(bar) / 2, bar.Transform.LocalPosition.Y, 5)); // standing on the origin
    }

    [Fact]
    public void Heights_hold_between_the_least_and_the_largest()
    {
        using var rig = new SpectrumRig();
        var a = rig.Analyser;
        a.melSpectrum[0] = 0f;
        // At the default sensitivity 0.2 becomes 0.2 * 100 = 20, which is held at 10.
        a.melSpectrum[1] = 0.2f;
        a.UpdateSpectrumVisualization();
        Assert.Equal(0.01f, SpectrumRig.Height(a.spectrumBars![0]));
        Assert.Equal(10f, SpectrumRig.Height(a.spectrumBars[1]));
    }

    [Fact]
    public void Visual_scale_compounds_on_the_bars_as_they_are_and_applies_once_to_a_new_row()
    {
        using var rig = new SpectrumRig();
        var a = rig.Analyser;
        var built = a.spectrumBars![3].Transform.LocalScale;
        // Each call multiplies the scale the bars already have, so two calls with 2 give 4. The Y
        // factor is 1, which leaves the height out of the comparison.
        a.SetVisualScale(new Vector3(2, 1, 2));
        a.SetVisualScale(new Vector3(2, 1, 2));
        var twice = a.spectrumBars[3].Transform.LocalScale;
        Assert.Equal(new Vector3(built.X * 4, built.Y, built.Z * 4), twice);

        // A new row starts from the plain bar size and takes the last scale that was set, giving 2
        // and not the accumulated 4.
        a.CreateSpectrumVisualization();
        Assert.Equal(new Vector3(built.X * 2, built.Y, built.Z * 2), a.spectrumBars[3].Transform.LocalScale);
    }

    [Fact]
    public void Rows_built_twice_in_a_frame_leave_one_row_and_no_strays()
    {
        using var rig = new SpectrumRig();
        // The two strays show how far the clean-up must reach: one sits below a child object, the
        // other is inactive, and a search of direct or active children would miss them.
        var leftover = rig.Host.Stage.CreateObject("MelBar_99", rig.Host.Stage.CreateObject("Hand", rig.Obj)); // from an earlier row, deeper down
        var inactive = rig.Host.Stage.CreateObject("MelBar_7", rig.Obj);
        inactive.SetActive(false);
        rig.Analyser.CreateSpectrumVisualization();
        rig.Analyser.CreateSpectrumVisualization();
        // The first of the two new rows is still pending destruction until this frame runs, so
        // counting earlier would include its bars.
        rig.Host.RunFrame();

        var names = SpectrumRig.Descendants(rig.Obj).Where(o => o.Name.StartsWith("MelBar_")).ToList();
        Assert.Equal(32, names.Count);
        Assert.All(names, o => Assert.Contains(o, rig.Analyser.spectrumBars!));
        Assert.True(leftover.IsDestroyed && inactive.IsDestroyed);
    }

    [Fact]
    public void Colours_come_from_gradient_rainbow_or_the_fixed_colour_with_a_third_as_emission()
    {
        using var rainbow = new SpectrumRig(a => a.melBands = 20);
        var m = SpectrumRig.MaterialOf(rainbow.Analyser.spectrumBars![5]);
        // Bar 5 of 20 gets hue 5 / 20 = 0.25.
        Assert.Equal(Color.FromHsv(5 / 20f, 0.9f, 1f), m.Color);
        Assert.True(m.IsKeywordEnabled(Material.EmissionKeyword));
        Assert.Equal(m.Color * 0.3f, m.GetColor(Material.EmissionColorProperty));

        using var fixedColour = new SpectrumRig(a => { a.useRainbowColors = false; a.fixedColor = Color.Cyan; });
        Assert.All(fixedColour.Analyser.spectrumBars!, b => Assert.Equal(Color.Cyan, SpectrumRig.MaterialOf(b).Color));

        // useRainbowColors keeps its default here, so this also shows that the gradient takes
        // precedence over the rainbow. Three bars sample it at 0, 0.5 and 1, and stay at full
        // brightness until an update dims them by level.
        using var gradient = new SpectrumRig(a => { a.useGradient = true; a.melBands = 3; });
        var bars = gradient.Analyser.spectrumBars!;
        Assert.Equal([Color.Blue, Color.Green, Color.Red], bars.Select(b => SpectrumRig.MaterialOf(b).Color));
        // Brightness uses the raw level, without the sensitivity: 5 / 10 gives 0.5 + 0.25 = 0.75,
        // although the bar's height is already at its limit.
        gradient.Analyser.melSpectrum[1] = 5f; // half the largest height: three quarters bright
        gradient.Analyser.UpdateSpectrumVisualization();
        var lit = SpectrumRig.MaterialOf(bars[1]);
        Assert.Equal(Color.Green * 0.75f, lit.Color);
        // An update sets the gradient's emission to half the lit colour, 0.75 * 0.5 = 0.375,
        // unlike the 0.3 checked for the rainbow above.
        Assert.Equal(Color.Green * 0.375f, lit.GetColor(Material.EmissionColorProperty));
        Assert.Equal(Color.Blue * 0.5f, SpectrumRig.MaterialOf(bars[0]).Color); // level 0: half bright
    }

    [Fact]
    public void An_explicit_layout_turns_the_automatic_one_off_and_rebuilds_the_row()
    {
        using var rig = new SpectrumRig();
        // Keeps hold of the first row's array, because the rebuild puts a new one in spectrumBars.
        var old = rig.Analyser.spectrumBars!;
        rig.Analyser.SetVisualizationLayout(0.02f, 0.05f, 9f);
        rig.Host.RunFrame();
        Assert.False(rig.Analyser.autoAdjustLayout);
        Assert.All(old, b => Assert.True(b.IsDestroyed));
        Assert.Equal(0.07f, rig.Analyser.spectrumBars![1].Transform.LocalPosition.X - rig.Analyser.spectrumBars[0].Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void Bars_destroyed_from_outside_are_passed_over()
    {
        using var rig = new SpectrumRig();
        var a = rig.Analyser;
        // The destroyed bar keeps its slot in the array, so index 3 still means the fourth bar.
        // Both the update and the scaling loop have to step over the dead entry.
        rig.Host.Stage.Destroy(a.spectrumBars![2]);
        rig.Host.RunFrame();
        Array.Fill(a.melSpectrum, 0.05f);
        a.UpdateSpectrumVisualization();
        a.SetVisualScale(new Vector3(2, 1, 2));
        Assert.Equal(5f, SpectrumRig.Height(a.spectrumBars[3]));
        Assert.DoesNotContain(rig.Host.LogEntries, e => e.IsFailure);
    }

    [Fact]
    public void Turning_analysis_off_removes_the_row_and_on_brings_it_back()
    {
        using var rig = new SpectrumRig();
        rig.Analyser.SetAnalysisEnabled(false);
        rig.Host.RunFrame();
        Assert.Empty(rig.Bars);
        // Off means null, not an empty array, so code that reads spectrumBars must allow for it.
        Assert.Null(rig.Analyser.spectrumBars);
        rig.Analyser.SetAnalysisEnabled(true);
        // No frame is run before this check: the row must be rebuilt within the call itself.
        Assert.Equal(32, rig.Bars.Count);
    }

    [Fact]
    public void Destroying_the_analyser_removes_its_bars()
    {
        using var rig = new SpectrumRig();
        // This destroys the component and leaves its object alive, so the bars do not vanish with
        // their parent; the analyser has to remove them itself.
        rig.Host.Stage.Destroy(rig.Analyser);
        rig.Host.RunFrame();
        Assert.DoesNotContain(SpectrumRig.Descendants(rig.Obj), o => !o.IsDestroyed);
    }

    [Fact]
    public void A_rebuilt_rows_materials_are_let_go_with_its_bars()
    {
        using var rig = new SpectrumRig();
        var old = Materials(rig);
        for (int i = 0; i < 3; i++) rig.Analyser.CreateSpectrumVisualization();
        rig.Host.RunFrame();
        // The first collection queues finalizable objects, the wait lets their finalizers run, and
        // the second collection reclaims what those finalizers were still holding.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.Equal(0, old.Count(w => w.IsAlive));
        // Four rows have been built by now, so any count above 32 means that renderers of removed
        // bars are still registered with the stage.
        Assert.Equal(32, rig.Host.Stage.Rendering.Renderers.Count);
    }

    [MethodImpl(MethodImplOptions.NoInlining)] // so no local of the test keeps a material reachable
    private static WeakReference[] Materials(SpectrumRig rig) =>
        rig.Analyser.spectrumBars!.Select(b => new WeakReference(SpectrumRig.MaterialOf(b))).ToArray();
}
