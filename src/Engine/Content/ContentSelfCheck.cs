namespace Bulwark.Engine;

/// <summary>
/// A component that checks itself against the rest of its file once every field of the file is set (an
/// animation driver checks that its clips' node paths, components and events exist on the rig it sits on).
/// </summary>
public interface IContentChecked
{
    void CheckContent(ContentSelfCheck check);
}

/// <summary>What a self-checking component sees: where things were written, and a place to report.</summary>
public sealed class ContentSelfCheck
{
    private readonly ContentLoader _loader;
    private readonly Action<ContentException> _report;

    internal ContentSelfCheck(ContentLoader loader, Action<ContentException> report)
    {
        _loader = loader;
        _report = report;
    }

    public ContentLocation? Locate(object subject, string? field = null) => _loader.Locate(subject, field);

    public void Report(string file, int line, string? field, string message) => _report(new ContentException(message, file, line, field));
}
