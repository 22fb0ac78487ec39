using System.Text.Json;
using System.Text.Json.Nodes;
using Kraken.TestSupport;

namespace Kraken.Content.Tests.Levels;

/// <summary>The valid fixture level and one-change copies of it.</summary>
internal static class LevelFixtures
{
    public const string ValidName = "valid-sloop.json";

    private static readonly JsonDocumentOptions s_options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "LevelFixtures");

    public static string ValidText => File.ReadAllText(Path.Combine(Folder, ValidName));

    /// <summary>The valid fixture with one edit applied.</summary>
    public static string With(Action<JsonObject> edit)
    {
        var root = JsonNode.Parse(ValidText, documentOptions: s_options)!.AsObject();
        edit(root);
        return root.ToJsonString();
    }

    public static JsonObject Obj(this JsonObject o, string name) => o[name]!.AsObject();

    public static JsonArray Arr(this JsonObject o, string name) => o[name]!.AsArray();

    public static TempDirectory Write(this TempDirectory folder, string name, string text)
    {
        File.WriteAllText(folder.File(name), text);
        return folder;
    }
}
