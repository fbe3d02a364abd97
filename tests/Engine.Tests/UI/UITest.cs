/*
 * Puts the global screen, render and sorting-layer state into a known condition around each UI
 * test and offers builders for canvases and rects. The constructor resets that state and then sets
 * a 1080 x 1920 screen, and Dispose resets it again before the base class cleans up. Tests build a
 * canvas first and parent their objects to its transform. The comparison helpers absorb float
 * rounding.
 */
using System.Numerics;
using Engine.App;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A fresh engine world with a fixed screen size, and helpers to build canvases and UI objects.</summary>
public abstract class UITest : EngineTest
{
    protected UITest()
    {
        Screen.ResetForTests();
        RenderSystem.Reset();
        SortingLayer.Configure(Array.Empty<string>());
        // Comes after the resets, since the screen reset would otherwise discard these metrics.
        SetScreen(1080, 1920);
    }

    public override void Dispose()
    {
        // The state is static and outlives the test object, so a backend or screen size left here
        // would leak into the next test.
        Screen.ResetForTests();
        RenderSystem.backend = null;
        RenderSystem.Reset();
        base.Dispose();
    }

    protected static void SetScreen(int width, int height) => Screen.SetMetrics(width, height, 96f);

    /// <summary>An overlay canvas; with a scaler it matches the 828-wide reference screen.</summary>
    protected static Canvas MakeCanvas(bool scaler = true, string name = "Canvas")
    {
        var go = new GameObject(name, typeof(RectTransform), typeof(Canvas));
        if (scaler) go.AddComponent<CanvasScaler>();
        return go.GetComponent<Canvas>()!;
    }

    protected static RectTransform MakeRect(string name, Transform? parent, params System.Type[] components)
    {
        var all = new System.Type[components.Length + 1];
        // RectTransform goes first so that the object already has it when the other components are
        // added; the cast at the end relies on it being the object's transform.
        all[0] = typeof(RectTransform);
        components.CopyTo(all, 1);
        var go = new GameObject(name, all);
        if (parent is not null) go.transform.SetParent(parent, false);
        return (RectTransform)go.transform;
    }

    protected static T Make<T>(string name, Transform? parent) where T : Component =>
        MakeRect(name, parent, typeof(T)).GetComponent<T>()!;

    protected static RectTransform Place(RectTransform rt, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    protected static Vector3[] WorldCorners(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        return corners;
    }

    /// <summary>
    /// A NaN result fails too, because a comparison with NaN is false. The vector overloads limit
    /// the distance between the points, not each component.
    /// </summary>
    protected static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    protected static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
