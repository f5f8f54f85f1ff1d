namespace Marlowick.Codebase.UI.Windows;

/// <summary>A message with a close button; it is also the class of the error warning.</summary>
public sealed class NoInternetWindow : WindowBase
{
}
