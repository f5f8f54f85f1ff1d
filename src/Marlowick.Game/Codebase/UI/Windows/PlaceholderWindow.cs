namespace Marlowick.Codebase.UI.Windows;

/// <summary>A window that shows its title and a close button until its screen is built.</summary>
public sealed class PlaceholderWindow : WindowBase
{
}
