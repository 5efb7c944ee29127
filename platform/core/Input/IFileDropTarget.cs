namespace Platform;

/// <summary>A component that takes files dropped on its object (or on an object inside it) from the desktop.</summary>
public interface IFileDropTarget
{
    /// <summary>The full paths of the files dropped, in the order the desktop gave them.</summary>
    void OnFilesDropped(IReadOnlyList<string> paths);
}
