/*
 * Finds nodes in a parsed scene so that a test can change them before the rig serialises and opens
 * it; lookups return the live nodes, not copies.
 */
using System.Text.Json.Nodes;

namespace Ferry.Main.Tests;

internal static class SceneJson
{
    /// <summary>The scene object named <paramref name="name"/>, anywhere in the tree.</summary>
    public static JsonObject Find(JsonObject scene, string name) =>
        Walk(scene["objects"]!.AsArray()).First(o => (string?)o["name"] == name);

    public static JsonObject Fields(JsonObject scene) =>
        Find(scene, "Controller")["components"]![0]!["fields"]!.AsObject();

    /// <summary>
    /// Depth first, with a parent before its children, so Find gives the first match in that order
    /// and throws when no object has the name.
    /// </summary>
    private static IEnumerable<JsonObject> Walk(JsonArray objects)
    {
        foreach (var node in objects)
        {
            var obj = node!.AsObject();
            yield return obj;
            if (obj["children"] is JsonArray children)
            {
                foreach (var child in Walk(children))
                    yield return child;
            }
        }
    }
}
