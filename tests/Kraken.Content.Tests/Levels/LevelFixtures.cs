using System.Text.Json;
using System.Text.Json.Nodes;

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

    /// <summary>A fresh folder under the temp directory, deleted on dispose.</summary>
    public sealed class TempFolder : IDisposable
    {
        public TempFolder()
        {
            Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kraken-levels-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path);
        }

        public string Path { get; }

        public TempFolder Write(string name, string text)
        {
            File.WriteAllText(System.IO.Path.Combine(Path, name), text);
            return this;
        }

        public void Dispose()
        {
            try
            {
                Directory.Delete(Path, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temp folder is harmless.
            }
        }
    }
}
