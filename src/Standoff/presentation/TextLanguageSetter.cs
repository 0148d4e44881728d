using Standoff.Platform;

namespace Standoff.Presentation;

/// <summary>A label that shows the text of a key, optionally upper-cased; set on start, again if the language changes.</summary>
public sealed class TextLanguageSetter : Component
{
    public string key = "";
    public bool isUpper;

    /// <summary>Puts a setter on a label's element (the scene's way of setting the two fields).</summary>
    public static TextLanguageSetter Add(Scene scene, Element element, string key, bool isUpper = false)
    {
        var setter = scene.AddComponent<TextLanguageSetter>(element);
        setter.key = key;
        setter.isUpper = isUpper;
        return setter;
    }

    protected internal override void Start()
    {
        Texts.scene?.Register(this);
        SetText();
    }

    protected internal override void OnDestroy() => Texts.scene?.Unregister(this);

    /// <summary>Looks the key up and writes it to the element's label; an element without a label is left alone.</summary>
    public void SetText()
    {
        var label = element.text;
        if (label == null) return;
        var languages = Texts.scene;
        string text = LanguageManager.Text(key);
        if (isUpper) text = LanguageManager.ToUpper(text, languages?.currentLanguage);
        label.value = text;
    }
}
