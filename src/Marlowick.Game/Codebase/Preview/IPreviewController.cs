namespace Marlowick.Codebase.Preview;

/// <summary>The 3D preview of tackle and fish.</summary>
public interface IPreviewController
{
}
