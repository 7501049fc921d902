using Medivex.Engine;

namespace Medivex.Traffic;

/// <summary>
/// Sits on a template object (a traffic car template, the hit spark) and says how to make a copy of it: the
/// traffic manager copies a template by running its <see cref="Build"/> recipe. A car recipe makes a fresh car
/// object carrying a <see cref="VehicleRefData"/>; the spark recipe one carrying a <see cref="SparkEffect"/>.
/// Templates themselves stay inactive.
/// </summary>
public sealed class ObjectRecipe : Component
{
    /// <summary>Makes one copy under the given parent.</summary>
    public Func<Scene, Transform?, SceneObject>? Build;

    /// <summary>What the template makes ("Saloon", "Bus", "Spark"…), for names and tests.</summary>
    public string Kind = "Object";

    /// <summary>Makes an inactive template object for <paramref name="build"/> under <paramref name="parent"/>.</summary>
    public static SceneObject CreateTemplate(Scene scene, Transform? parent, string kind, Func<Scene, Transform?, SceneObject> build)
    {
        var obj = scene.CreateObject("Template " + kind, parent);
        obj.SetActive(false);
        var t = obj.AddComponent<ObjectRecipe>();
        t.Build = build;
        t.Kind = kind;
        return obj;
    }

    /// <summary>A copy of <paramref name="template"/> made by its recipe; null when it has none.</summary>
    public static SceneObject? Copy(SceneObject? template, Transform? parent)
    {
        var recipe = template?.GetComponent<ObjectRecipe>();
        if (recipe?.Build == null) return null;
        return recipe.Build(template!.Scene, parent);
    }
}
