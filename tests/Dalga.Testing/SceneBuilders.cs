namespace Dalga.Testing;

/// <summary>Short ways to put the usual test objects into a scene being built.</summary>
public static class SceneBuilders
{
    public static GameObject Canvas(this Scene s, string name = "Canvas")
    {
        var go = s.CreateObject(name);
        go.AddComponent<Canvas>();
        return go;
    }

    /// <summary>A UI object whose rectangle has its lower left corner at <paramref name="pos"/> on the canvas.</summary>
    public static GameObject UIObject(this Scene s, string name, Transform? parent, Vector2 pos, Vector2 size)
    {
        var go = s.CreateObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        return go;
    }

    /// <summary>A button with an image on the canvas, at <paramref name="pos"/> like <see cref="UIObject"/>.</summary>
    public static Button Button(this Scene s, string name, Transform parent, Vector2 pos, Vector2 size, Action? onClick = null)
    {
        var go = s.UIObject(name, parent, pos, size);
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        if (onClick is not null) button.OnClick.AddListener(onClick);
        return button;
    }
}
