using System.Buffers;
using System.Globalization;
using System.Text.Unicode;

namespace SpinVault.Game.Data;

/// <summary>
/// The text of a table file. Tables are UTF-8 text (a byte order mark is allowed and dropped); bytes
/// that are not UTF-8, or control characters other than tab, line feed and carriage return, mean the
/// file is something else (a binary file, another encoding, a damaged copy), and it is refused with
/// the place of the first such byte rather than read as a table of odd text or of no rows.
/// </summary>
public static class TableText
{
    public static string Decode(ReadOnlySpan<byte> bytes, string table)
    {
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        if (FindInvalidUtf8(bytes) is { } bad)
            throw new TableException(table, 0, null, $"the file is not UTF-8 text: byte {bad.Byte + 1} (line {bad.Line}, column {bad.Column}) cannot be read; is it a binary file?");
        var text = System.Text.Encoding.UTF8.GetString(bytes);
        CheckCharacters(text, table);
        return text;
    }

    /// <summary>Where the first byte is that is not UTF-8 (byte offset from 0, line and column from 1), or none.</summary>
    public static (int Byte, int Line, int Column)? FindInvalidUtf8(ReadOnlySpan<byte> bytes)
    {
        // A UTF-8 text has at least as many bytes as its UTF-16 form has chars.
        var chars = new char[bytes.Length];
        if (Utf8.ToUtf16(bytes, chars, out var read, out var written, replaceInvalidSequences: false) == OperationStatus.Done) return null;
        var (line, column) = Position(chars.AsSpan(0, written), written);
        return (read, line, column);
    }

    /// <summary>Refuses control characters other than tab, line feed and carriage return.</summary>
    public static void CheckCharacters(string text, string table)
    {
        var bad = IndexOfControl(text);
        if (bad < 0) return;
        var (line, column) = Position(text, bad);
        throw new TableException(table, 0, null, $"the file holds the control character {Name(text[bad])} at line {line}, column {column}; is it a binary file?");
    }

    /// <summary>The first control character of a cell, or -1: a table cell holds text, tabs and line breaks only.</summary>
    public static int IndexOfControl(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsControl(text[i]) && text[i] is not ('\t' or '\n' or '\r')) return i;
        }
        return -1;
    }

    public static string Name(char c) => "U+" + ((int)c).ToString("X4", CultureInfo.InvariantCulture);

    /// <summary>Line and column (both from 1) of the character at <paramref name="at"/>.</summary>
    private static (int Line, int Column) Position(ReadOnlySpan<char> text, int at)
    {
        var line = 1;
        var start = 0;
        for (var i = 0; i < at; i++)
        {
            if (text[i] != '\n') continue;
            line++;
            start = i + 1;
        }
        return (line, at - start + 1);
    }
}
