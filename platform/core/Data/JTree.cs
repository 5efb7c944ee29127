using System.Text.Json;

namespace Platform;

/// <summary>
/// A parsed JSON text whose buffers go back to the pool when disposed; its nodes must not be used
/// after that. For parsing many texts in a row without leaving the work to the collector.
/// </summary>
public sealed class JTree : IDisposable
{
    private readonly JsonDocument _document;

    private JTree(JsonDocument document)
    {
        _document = document;
        Root = JNode.Wrap(document.RootElement);
    }

    public JNode Root { get; }

    /// <summary>Parses a whole JSON text; throws <see cref="JsonException"/> when it is not JSON.</summary>
    public static JTree Parse(string text) => new(JsonDocument.Parse(text, JNode.ReaderOptions));

    public void Dispose() => _document.Dispose();
}
