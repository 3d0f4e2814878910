using System.Numerics;

namespace CityBus.Engine;

/// <summary>
/// Builds UI objects for scene builders: a canvas root, and controls already wired to their parts
/// (a button's label, a slider's fill and handle, a drop-down's caption). Everything returned can be restyled.
/// </summary>
public static class UiFactory
{
    /// <summary>A new UI object with a default rectangle, as the last child of <paramref name="parent"/>.</summary>
    public static GameObject Create(string name, Transform? parent)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, worldPositionStays: false);
        go.AddRect();
        return go;
    }

    /// <summary>A root canvas scaled from the landscape (1920 × 1080) or portrait (1080 × 1920) reference.</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0, bool portrait = false)
    {
        var go = new GameObject(name);
        go.AddRect().Stretch();
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        go.AddComponent<CanvasScaler>().UseOrientation(portrait);
        return canvas;
    }

    public static Image Panel(Transform parent, string name, Color color, float cornerRadius = 0)
    {
        var img = Create(name, parent).AddComponent<Image>();
        img.color = color;
        img.cornerRadius = cornerRadius;
        return img;
    }

    public static Text Label(Transform parent, string name, string text, int fontSize = 32, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = Create(name, parent).AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = alignment;
        t.color = Color.white;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A rounded button with a centred label child named "Text".</summary>
    public static Button Button(Transform parent, string name, string label, Color color, int fontSize = 36, float cornerRadius = 16)
    {
        var go = Create(name, parent);
        var img = go.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = cornerRadius;
        var b = go.AddComponent<Button>();
        b.targetGraphic = img;
        Label(go.transform, "Text", label, fontSize).rectTransform!.Stretch();
        return b;
    }

    /// <summary>A horizontal slider: "Background", "Fill Area/Fill" and "Handle Slide Area/Handle".</summary>
    public static Slider Slider(Transform parent, string name, float min = 0, float max = 1, float value = 0)
    {
        var go = Create(name, parent);
        go.GetComponent<RectTransform>()!.sizeDelta = new Vector2(400, 40);
        var s = go.AddComponent<Slider>();

        var bg = Panel(go.transform, "Background", new Color(0.15f, 0.17f, 0.2f), 12);
        bg.rectTransform!.Stretch(top: 10, bottom: 10);

        var fillArea = Create("Fill Area", go.transform);
        fillArea.GetComponent<RectTransform>()!.Stretch(left: 4, top: 12, right: 4, bottom: 12);
        var fill = Panel(fillArea.transform, "Fill", new Color(0.25f, 0.6f, 1f), 10);
        fill.raycastTarget = false;
        fill.rectTransform!.Stretch();

        var slide = Create("Handle Slide Area", go.transform);
        slide.GetComponent<RectTransform>()!.Stretch(left: 20, right: 20);
        var handle = Panel(slide.transform, "Handle", Color.white, 20);
        var hr = handle.rectTransform!;
        hr.pivot = new Vector2(0.5f, 0.5f);
        hr.sizeDelta = new Vector2(40, 0);

        s.fillRect = fill.rectTransform;
        s.handleRect = hr;
        s.targetGraphic = handle;
        s.minValue = min;
        s.maxValue = max;
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>A check box with a "Checkmark" child and a "Label" beside it.</summary>
    public static Toggle Toggle(Transform parent, string name, string label, bool isOn = false)
    {
        var go = Create(name, parent);
        go.GetComponent<RectTransform>()!.sizeDelta = new Vector2(400, 56);
        // The whole row, label included, takes the pointer.
        go.AddComponent<Image>().color = Color.clear;
        var box = Panel(go.transform, "Background", new Color(0.9f, 0.9f, 0.9f), 8);
        box.rectTransform!.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(48, 48));
        var check = Panel(box.transform, "Checkmark", new Color(0.2f, 0.6f, 0.3f), 6);
        check.raycastTarget = false;
        check.rectTransform!.Stretch(8, 8, 8, 8);
        var text = Label(go.transform, "Label", label, 30, TextAnchor.MiddleLeft);
        text.rectTransform!.Stretch(left: 64);
        var t = go.AddComponent<Toggle>();
        t.targetGraphic = box;
        t.graphic = check;
        t.SetIsOnWithoutNotify(isOn);
        return t;
    }

    /// <summary>A drop-down with a "Label" caption child; options are added by the caller.</summary>
    public static Dropdown Dropdown(Transform parent, string name, IEnumerable<string>? options = null)
    {
        var go = Create(name, parent);
        go.GetComponent<RectTransform>()!.sizeDelta = new Vector2(400, 60);
        var img = go.AddComponent<Image>();
        img.color = new Color(0.2f, 0.23f, 0.29f);
        img.cornerRadius = 10;
        var d = go.AddComponent<Dropdown>();
        d.targetGraphic = img;
        var caption = Label(go.transform, "Label", "", 30, TextAnchor.MiddleLeft);
        caption.rectTransform!.Stretch(left: 16, right: 40);
        d.captionText = caption;
        var arrow = Label(go.transform, "Arrow", "v", 28);
        arrow.rectTransform!.Place(new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(32, 40));
        if (options is not null) d.AddOptions(options);
        return d;
    }
}
