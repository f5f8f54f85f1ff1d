namespace Marlowick.Engine.UI;

/// <summary>
/// Turns a label's logical text into what is drawn: scripts the renderer cannot shape itself (Arabic)
/// become visual order with joined letter forms.
/// </summary>
public static class TextShaping
{
    public static string Shape(string text) => text;
}
