using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lockhouse.Engine;

namespace Lockhouse.Engine.Bench;

/// <summary>
/// A canvas of 200 elements (panels of images, texts and buttons over a
/// full-screen touch area) with ten cross-fades running: one frame's layout,
/// the hit test of one touch and the fades.
/// </summary>
[MemoryDiagnoser]
public class UiBench
{
    private BenchWorld world = null!;
    private UiSystem ui = null!;
    private Image look = null!;
    private readonly Vector2 touch = new(1100f, 80f);

    [GlobalSetup]
    public void Setup()
    {
        world = new BenchWorld();
        var scene = world.Scene;
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var area = scene.CreateObject("Look", canvas.Transform);
        var art = area.AddComponent<RectTransform>();
        art.anchorMin = Vector2.Zero;
        art.anchorMax = Vector2.One;
        art.sizeDelta = Vector2.Zero;
        look = area.AddComponent<Image>();
        int count = 1;
        var fading = new List<Graphic>();
        for (int p = 0; count < 200; p++)
        {
            var panel = scene.CreateObject("Panel " + p, canvas.Transform);
            var prt = panel.AddComponent<RectTransform>();
            prt.anchorMin = prt.anchorMax = new Vector2((p % 5) / 5f + 0.1f, (p / 5) / 4f + 0.1f);
            prt.sizeDelta = new Vector2(220f, 150f);
            panel.AddComponent<Image>();
            count++;
            for (int i = 0; i < 9 && count < 200; i++, count++)
            {
                var e = scene.CreateObject($"Item {p}.{i}", panel.Transform);
                var rt = e.AddComponent<RectTransform>();
                rt.anchorMin = rt.anchorMax = new Vector2((i % 3) / 3f + 0.15f, (i / 3) / 3f + 0.15f);
                rt.sizeDelta = new Vector2(60f, 40f);
                Graphic g = i % 3 == 2 ? e.AddComponent<Text>() : e.AddComponent<Image>();
                if (i % 3 == 0) e.AddComponent<Button>();
                if (fading.Count < 10 && i == 1) fading.Add(g);
            }
        }
        world.Host.Step(1f / 60f);
        // Ten fades that outlast the benchmark.
        foreach (var g in fading) g.CrossFadeAlpha(0f, 1e9f, false);
        ui = scene.UI;
        for (int i = 0; i < 100; i++) Frame();
        if (ui.Graphics.Count != 200 || ui.FadeCount != 10) throw new InvalidOperationException($"{ui.Graphics.Count} graphics, {ui.FadeCount} fades");
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    /// <summary>Fades, layout, the raycast of a touch and the touch area's hit test.</summary>
    [Benchmark]
    public bool Frame()
    {
        ui.AdvanceFades(1f / 60f, 1f / 60f);
        ui.Layout();
        var top = ui.Raycast(touch);
        return look.HitTest(touch) && top is not null;
    }
}
