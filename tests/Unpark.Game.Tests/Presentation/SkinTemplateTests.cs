using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Unpark.Engine;
using Unpark.Game.Content;
using Unpark.Game.Core;
using Unpark.Game.Prefabs;
using Unpark.Game.Store;

namespace Unpark.Game.Tests.Presentation;

/// <summary>
/// Every car and obstacle of every skin, for every type of the shipped catalogues: it builds and
/// wakes, and it is the default skin's element in everything but its meshes — the same objects in
/// the same poses, the same colliders, particles, animations and settings — and its model stays on
/// its cells.
/// </summary>
public class SkinTemplateTests
{
    static readonly GameContent Shipped = GameContent.Shipped;

    public static TheoryData<string, string> CarSkinsAndTypes()
    {
        var rows = new TheoryData<string, string>();
        foreach (var style in CarTemplates.Styles)
            foreach (var type in Shipped.LevelDatabase.movableObjects)
                rows.Add(style.Skin, type.Name);
        return rows;
    }

    public static TheoryData<string, string> EnvironmentSkinsAndTypes()
    {
        var rows = new TheoryData<string, string>();
        foreach (var look in ObstacleTemplates.Looks)
            foreach (var type in Shipped.LevelDatabase.obstacles)
                rows.Add(look.Skin, type.Name);
        return rows;
    }

    [Fact]
    public void Every_template_the_shipped_store_catalogue_names_is_registered()
    {
        using var host = new TemplateHost(ElementTemplates.Register);
        LotTemplate.Register();
        var names = new List<string>();
        foreach (var product in Shipped.StoreDatabase.products)
        {
            if (product is CarSkinProduct car) names.AddRange(car.movableTemplateNames.Select(n => n.Name));
            if (product is EnvironmentSkinProduct scenery)
            {
                names.Add(scenery.skinTemplateName!.Value.Name);
                names.AddRange(scenery.obstacleTemplateNames.Select(n => n.Name));
            }
        }

        Assert.Equal(6 * 3 + 4 * 6, names.Count);
        Assert.All(names, name => Assert.True(Templates.TryGet(name, out _), $"the store names \"{name}\", which is not registered"));
    }

    [Theory]
    [MemberData(nameof(CarSkinsAndTypes))]
    public void A_skins_car_is_the_classic_car_but_for_its_looks_and_stays_on_its_cells(string skin, string type)
    {
        using var host = new TemplateHost(ElementTemplates.Register);
        AssertSkinned(host, CarTemplates.TemplateName(type), CarTemplates.TemplateName(skin, type), skin == "classic",
            Shipped.LevelDatabase.movableObjects.Single(t => t.Name == type).Size);
    }

    [Theory]
    [MemberData(nameof(EnvironmentSkinsAndTypes))]
    public void A_skins_obstacle_is_the_towns_but_for_its_looks_and_stays_on_its_cells(string skin, string type)
    {
        using var host = new TemplateHost(ElementTemplates.Register);
        var obstacle = AssertSkinned(host, ObstacleTemplates.TemplateName(type), ObstacleTemplates.TemplateName(skin, type), skin == "town",
            Shipped.LevelDatabase.obstacles.Single(t => t.Name == type).Size);
        // An open gate's arm is sunk out of sight.
        if (obstacle.Transform.Find("Body/Arm") is { } arm)
            foreach (var r in arm.GetComponentsInChildren<MeshRenderer>())
                Assert.True(r.Bounds.Max.Y <= ObstacleTemplates.GATE_DROP, $"{skin} gate's arm stands {r.Bounds.Max.Y - ObstacleTemplates.GATE_DROP:0.000} out of the ground when open");
    }

    /// <summary>
    /// Builds the default skin's element and the skin's: the same but for the meshes (their own
    /// colours unless it is the default), the model on its <paramref name="size"/> cells. Returns the skin's.
    /// </summary>
    static GameObject AssertSkinned(TemplateHost host, string defaultTemplate, string template, bool isDefault, Vector2Int size)
    {
        var standard = host.Build(defaultTemplate);
        var element = host.Build(template);
        AssertSame(Signature(standard), Signature(element));
        AssertInside(element, size, template);
        if (!isDefault) Assert.NotEqual(Colours(standard), Colours(element));
        return element;
    }

    static void AssertSame(List<string> expected, List<string> actual)
    {
        var missing = expected.Except(actual).ToList();
        var extra = actual.Except(expected).ToList();
        Assert.True(missing.Count == 0 && extra.Count == 0 && expected.Count == actual.Count,
            $"the default element has\n  {string.Join("\n  ", missing.Take(6))}\nwhere this one has\n  {string.Join("\n  ", extra.Take(6))}");
    }

    /// <summary>
    /// The model of an element built at the origin lies on its footprint's cells (a post may stand
    /// on their edge) and above the ground.
    /// </summary>
    static void AssertInside(GameObject element, Vector2Int size, string what)
    {
        const float edge = 0.03f;
        foreach (var r in element.Transform.GetComponentsInChildren<MeshRenderer>())
        {
            var b = r.Bounds;
            float x = size.X * 0.5f + edge, z = size.Y * 0.5f + edge;
            Assert.True(MathF.Abs(b.Min.X) <= x && MathF.Abs(b.Max.X) <= x && MathF.Abs(b.Min.Z) <= z && MathF.Abs(b.Max.Z) <= z && b.Min.Y >= -1e-4f,
                $"{what}: {r.GameObject.Name} spans {b.Min} to {b.Max}, off its {size.X} × {size.Y} cells");
        }
    }

    static string Colours(GameObject element) =>
        string.Join(";", element.Transform.GetComponentsInChildren<MeshFilter>().SelectMany(f => f.SharedMesh!.Colors).Select(c => c.ToString()).Distinct().Order());

    /// <summary>
    /// Everything about an element but its meshes: each object by path with its name, layer, tag
    /// and pose, and each of its components' public settings (fields, and properties that can be
    /// set), references to scene objects as paths and to shared assets by identity.
    /// </summary>
    static List<string> Signature(GameObject root)
    {
        var lines = new List<string>();
        foreach (var t in root.Transform.GetComponentsInChildren<Transform>(includeInactive: true))
        {
            string path = PathOf(root, t);
            lines.Add($"{path}: {t.GameObject.Name} layer {t.GameObject.Layer} tag {t.GameObject.Tag} active {t.GameObject.ActiveSelf}");
            var components = new List<Component>();
            t.GameObject.GetComponents(components);
            foreach (var c in components)
            {
                var type = c.GetType();
                foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
                    lines.Add($"{path} {type.Name}.{f.Name} = {Describe(root, f.FieldType, f.GetValue(c))}");
                foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
                {
                    if (p.GetIndexParameters().Length > 0 || p.SetMethod is not { IsPublic: true } || p.PropertyType.IsByRefLike) continue;
                    // Where the root stands among the scene's roots is not the template's.
                    if (p.Name == nameof(Transform.SiblingIndex)) continue;
                    // Meshes and the colours of the bits that fly are what a skin changes; reading Material would make a copy.
                    if (p.PropertyType == typeof(Mesh) || p.PropertyType == typeof(Material)) continue;
                    if (c is ParticleSystem && Nullable.GetUnderlyingType(p.PropertyType) is var u && (u ?? p.PropertyType) == typeof(Color)) continue;
                    lines.Add($"{path} {type.Name}.{p.Name} = {Describe(root, p.PropertyType, p.GetValue(c))}");
                }
            }
        }
        return lines;
    }

    static string PathOf(GameObject root, Transform t) => t == root.Transform ? "." : PathOf(root, t.Parent!) + "/" + t.GameObject.Name;

    static string Describe(GameObject root, Type type, object? value) => value switch
    {
        null => "null",
        Transform t => "object " + PathOf(root, t),
        Component c => $"{c.GetType().Name} on {PathOf(root, c.Transform)}",
        GameObject g => "object " + PathOf(root, g.Transform),
        string s => s,
        Delegate d => "delegate " + d.Method.Name,
        IEnumerable items when type.IsArray || value is IList => "[" + string.Join(", ", items.Cast<object?>().Select(i => Describe(root, i?.GetType() ?? typeof(object), i))) + "]",
        _ when type.IsValueType || Nullable.GetUnderlyingType(type) is not null => value.ToString()!,
        _ => $"{value.GetType().Name} #{RuntimeHelpers.GetHashCode(value)}",
    };
}
