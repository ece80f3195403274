namespace Engine;

/// <summary>Anything loaded from a file under content/.</summary>
public abstract class Asset : EngineObject
{
    /// <summary>Path under content/, with '/' separators.</summary>
    public string assetPath = "";
}

/// <summary>A data asset: a JSON file whose "type" names the class and whose other keys are its public fields.</summary>
public abstract class DataAsset : Asset
{
    /// <summary>Called once its fields are read from a file: check them here and throw a ContentException naming the fault.</summary>
    protected internal virtual void OnLoaded() { }
}

public sealed class TextAsset : Asset
{
    public string text = "";
}

/// <summary>Raised for any content that cannot be read; the message names the file, object path and field.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>An asset whose file holds named parts that content can reference as "file#part".</summary>
public interface IContentParts
{
    EngineObject? GetPart(string partName, Type type);
}
