using System.Text;
using System.Text.Json;

namespace SpinVault.Game.Economy;

/// <summary>
/// Support tooling for local save files: show the JSON of a file, or write a file from JSON. Unlike
/// the game's own reader, these never delete a file they cannot read; they say what is wrong with it.
/// </summary>
public static class SaveFileTool
{
    public readonly record struct Outcome(bool Ok, string Text)
    {
        public static Outcome Success(string text) => new(true, text);

        public static Outcome Failure(string message) => new(false, message);
    }

    /// <summary>The JSON text held by the save file at <paramref name="path"/>.</summary>
    public static Outcome Decode(string path, string? passPhrase)
    {
        if (!File.Exists(path)) return Outcome.Failure($"{path}: no such file");
        byte[] content;
        try
        {
            content = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Outcome.Failure($"{path}: cannot be read: {e.Message}");
        }
        var result = SaveFileCodec.Decode(content, passPhrase);
        return result.Ok ? Outcome.Success(result.Text!) : Outcome.Failure($"{path}: {result.Detail}");
    }

    /// <summary>
    /// Writes the save record in <paramref name="jsonPath"/> to <paramref name="outPath"/> in the
    /// game's file form. The text must be a record the game can read; it is written as it stands.
    /// </summary>
    public static Outcome Encode(string jsonPath, string outPath, string? passPhrase)
    {
        if (!File.Exists(jsonPath)) return Outcome.Failure($"{jsonPath}: no such file");
        string json;
        try
        {
            json = File.ReadAllText(jsonPath, new UTF8Encoding(false, throwOnInvalidBytes: true));
        }
        catch (DecoderFallbackException)
        {
            return Outcome.Failure($"{jsonPath}: not UTF-8 text");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Outcome.Failure($"{jsonPath}: cannot be read: {e.Message}");
        }
        if (json.Length > 0 && json[0] == '\uFEFF') json = json[1..];
        try
        {
            SaveObject.FromJson(json);
        }
        catch (JsonException e)
        {
            return Outcome.Failure($"{jsonPath}: not a save record: {e.Message}");
        }
        try
        {
            AtomicFileWriter.WriteNow(outPath, SaveFileCodec.Encode(json, passPhrase));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Outcome.Failure($"{outPath}: cannot be written: {e.Message}");
        }
        var form = string.IsNullOrEmpty(passPhrase) ? "plain text" : "encrypted";
        return Outcome.Success($"{outPath}: written ({form}, {Encoding.UTF8.GetByteCount(json)} bytes of JSON)");
    }
}
