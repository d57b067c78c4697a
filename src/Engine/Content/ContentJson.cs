/*
 * Turns UTF-8 JSON text into a tree of values that each carry a 1-based line number. Parse drops a
 * byte order mark, indexes the newlines and checks the encoding, then hands one forward-only
 * reader to ReadValue, which calls itself for nested arrays and objects. The newline index and the
 * reader work on the same trimmed bytes, so token offsets map straight to lines. Syntax errors
 * from the reader are rethrown as content errors with the file and line.
 */
using System.Text.Json;

namespace Bulwark.Engine;

internal enum ContentValueKind : byte
{
    Null,
    Bool,
    Number,
    String,
    Array,
    Object,
}

/// <summary>One property of a JSON object, with the line its key stands on.</summary>
internal readonly record struct ContentMember(string Name, int Line, ContentValue Value);

/// <summary>A JSON value that remembers the line it starts on, so every content error can name it.</summary>
internal sealed class ContentValue
{
    /// <summary>
    /// Shared by every value without children, so nothing may ever be added to these two lists.
    /// </summary>
    private static readonly List<ContentValue> NoItems = new(0);
    private static readonly List<ContentMember> NoMembers = new(0);

    /// <summary>
    /// Decides which fields mean something: Text is set for strings and numbers, Number only for
    /// numbers, Bool only for booleans. The rest keep their defaults.
    /// </summary>
    public ContentValueKind Kind;
    public int Line;
    public bool Bool;

    /// <summary>A string's value, or a number's text as written (so whole numbers convert exactly).</summary>
    public string? Text;

    /// <summary>
    /// The value rounded to a double: 9007199254740993 becomes 9007199254740992 here, while Text
    /// keeps the last digit.
    /// </summary>
    public double Number;
    private List<ContentValue>? _items;
    private List<ContentMember>? _members;

    public IReadOnlyList<ContentValue> Items => _items ?? NoItems;

    public IReadOnlyList<ContentMember> Members => _members ?? NoMembers;

    internal void Add(ContentValue item) => (_items ??= new List<ContentValue>()).Add(item);

    internal void Add(ContentMember member) => (_members ??= new List<ContentMember>()).Add(member);

    public bool IsObject => Kind == ContentValueKind.Object;

    /// <summary>
    /// Compares names exactly, case included. Null means the key is absent or this is no object; a
    /// key written as null still returns a member, whose value has the kind Null. The first match
    /// is the only one, because ReadValue rejects duplicate keys.
    /// </summary>
    public ContentMember? Find(string name)
    {
        if (_members == null) return null;
        foreach (var m in _members)
            if (m.Name == name) return m;
        return null;
    }

    /// <summary>How a designer would call what is written here, for messages.</summary>
    public string Describe() => Kind switch
    {
        ContentValueKind.Null => "null",
        ContentValueKind.Bool => Bool ? "true" : "false",
        ContentValueKind.Number => "the number " + Text,
        ContentValueKind.String => Text!.Length <= 40 ? $"the string \"{Text}\"" : "a string",
        ContentValueKind.Array => Items.Count == 1 ? "a list of 1 value" : $"a list of {Items.Count} values",
        _ => "an object",
    };
}

/// <summary>
/// Reads content JSON (comments and trailing commas allowed) into <see cref="ContentValue"/>s with line numbers.
/// Malformed text, a duplicate key or more than one top-level value is a <see cref="ContentException"/>.
/// </summary>
internal static class ContentJson
{
    /// <summary>
    /// The depth limit also bounds the recursion of ReadValue: deeper nesting makes the reader
    /// throw, which Parse reports as malformed JSON.
    /// </summary>
    private static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 64,
    };

    public static ContentValue Parse(string text, string file) => Parse(System.Text.Encoding.UTF8.GetBytes(text), file);

    public static ContentValue Parse(ReadOnlySpan<byte> utf8, string file)
    {
        // The JSON reader does not accept a byte order mark, so its three bytes are cut off. They
        // are added back to the offset in the encoding error, which thus counts from the start of
        // the file.
        int bom = utf8.StartsWith("\uFEFF"u8) ? 3 : 0;
        utf8 = utf8[bom..];
        var lines = new LineIndex(utf8);
        // Checked up front because the reader decodes strings only in GetString, where bad bytes
        // raise an InvalidOperationException that the catch below does not handle.
        if (!System.Text.Unicode.Utf8.IsValid(utf8))
        {
            int at = FirstInvalidByte(utf8);
            throw new ContentException($"the file is not valid UTF-8: the byte at offset {bom + at} (0x{utf8[at]:X2}) starts no character; save it as UTF-8", file, lines.LineOf(at));
        }
        var reader = new Utf8JsonReader(utf8, Options);
        try
        {
            if (!reader.Read()) throw new ContentException("the file holds no JSON value", file, 1);
            var root = ReadValue(ref reader, lines, file);
            // The reader stops after the first value, so only this second Read looks at what
            // follows. Trailing whitespace and comments pass.
            if (reader.Read())
                throw new ContentException("unexpected text after the end of the JSON value", file, lines.LineOf(reader.TokenStartIndex));
            return root;
        }
        catch (JsonException e)
        {
            int line = e.LineNumber.HasValue ? (int)e.LineNumber.Value + 1 : 1;
            throw new ContentException("malformed JSON: " + CleanMessage(e.Message), file, line, inner: e);
        }
    }

    /// <summary>
    /// Expects the reader on the first token of a value and leaves it on the last, such as the
    /// closing bracket, so the caller's next Read reaches the following token. The reader is a
    /// struct and must be passed by ref, or the progress made in nested calls would be lost.
    /// </summary>
    private static ContentValue ReadValue(ref Utf8JsonReader reader, LineIndex lines, string file)
    {
        var value = new ContentValue { Line = lines.LineOf(reader.TokenStartIndex) };
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                value.Kind = ContentValueKind.Null;
                break;
            case JsonTokenType.True:
            case JsonTokenType.False:
                value.Kind = ContentValueKind.Bool;
                value.Bool = reader.TokenType == JsonTokenType.True;
                break;
            case JsonTokenType.Number:
                value.Kind = ContentValueKind.Number;
                value.Text = System.Text.Encoding.UTF8.GetString(reader.ValueSpan);
                // A number such as 1e999 can parse to infinity without failing, hence the finite
                // check as well.
                if (!reader.TryGetDouble(out value.Number) || !double.IsFinite(value.Number))
                    throw new ContentException($"the number {value.Text} is out of range", file, value.Line);
                break;
            case JsonTokenType.String:
                value.Kind = ContentValueKind.String;
                value.Text = reader.GetString();
                break;
            case JsonTokenType.StartArray:
                value.Kind = ContentValueKind.Array;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    value.Add(ReadValue(ref reader, lines, file));
                break;
            case JsonTokenType.StartObject:
                value.Kind = ContentValueKind.Object;
                HashSet<string>? seen = null;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    int keyLine = lines.LineOf(reader.TokenStartIndex);
                    string name = reader.GetString()!;
                    seen ??= new HashSet<string>(StringComparer.Ordinal);
                    if (!seen.Add(name)) throw new ContentException($"the key \"{name}\" appears twice in this object", file, keyLine, name);
                    // Steps from the key to its value. Text that ends here throws, so the result
                    // needs no check.
                    reader.Read();
                    value.Add(new ContentMember(name, keyLine, ReadValue(ref reader, lines, file)));
                }
                break;
            default:
                throw new ContentException($"unexpected JSON token {reader.TokenType}", file, value.Line);
        }
        return value;
    }

    /// <summary>
    /// Decodes one character at a time up to the first that fails, a sequence cut off at the end
    /// included. Call it only on invalid text: for valid text it returns the length, which the
    /// caller could not index.
    /// </summary>
    private static int FirstInvalidByte(ReadOnlySpan<byte> utf8)
    {
        int at = 0;
        while (at < utf8.Length)
        {
            if (System.Text.Rune.DecodeFromUtf8(utf8[at..], out _, out int used) != System.Buffers.OperationStatus.Done) return at;
            at += used;
        }
        return at;
    }

    // the reader appends its own position ("LineNumber: 3 | BytePositionInLine: 7."); the file and line are ours
    private static string CleanMessage(string message)
    {
        // Cuts "X is invalid. LineNumber: 3 | ..." down to "X is invalid".
        int at = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        var text = at > 0 ? message[..at] : message;
        return text.TrimEnd(' ', '.');
    }

    /// <summary>Byte offsets of line starts, to turn a token offset into a 1-based line.</summary>
    private readonly struct LineIndex
    {
        private readonly List<long> _newlines;

        public LineIndex(ReadOnlySpan<byte> text)
        {
            _newlines = new List<long>();
            for (int i = 0; i < text.Length; i++)
                if (text[i] == (byte)'\n') _newlines.Add(i);
        }

        public int LineOf(long offset)
        {
            int index = _newlines.BinarySearch(offset);
            if (index < 0) index = ~index;
            return index + 1;
        }
    }
}
