namespace Marlowick.Codebase.Infrastructure.Services.SaveLoad.Nrbf;

/// <summary>A save image that cannot be read as the expected game; the message names the damage.</summary>
public sealed class SaveImageException : Exception
{
    public SaveImageException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}
