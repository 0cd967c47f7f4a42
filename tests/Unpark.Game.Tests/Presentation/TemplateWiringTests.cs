/*
 * Takes game templates apart to see how missing references are reported. The first test rebuilds a
 * template through BuildWithout, which clears one field by reflection during the build, then runs
 * a frame and compares the error lines in the fixture's log with the one expected message. The
 * second instantiates the registered templates side by side and expects no error line. In both,
 * the fixture must exist and the coin template be registered before a template is fetched by name.
 */
using System.Reflection;
using Unpark.Engine;
using Unpark.Game.Prefabs;

namespace Unpark.Game.Tests.Presentation;

/// <summary>The game's templates against their components' required references.</summary>
public class TemplateWiringTests
{
    /// <summary>
    /// Builds <paramref name="template"/> with the field <paramref name="field"/> of the component
    /// on <paramref name="path"/> (below the root) cleared before anything wakes, and with that
    /// object and its parents active (panels are built hidden, and wake when first shown).
    /// </summary>
    static void BuildWithout(string template, string path, string field)
    {
        const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // The field is cleared inside the build function of a wrapping template, because the
        // components wake only once the outer Instantiate has finished building. Clearing it on
        // the finished object would come after the check.
        EngineObject.Instantiate(new Template("miswired", () =>
        {
            var root = EngineObject.Instantiate(Templates.Get(template));
            var holder = path == "" ? root.Transform : root.Transform.Find(path)!;
            var components = new List<Behaviour>();
            holder.GameObject.GetComponents(components);
            // Single throws unless exactly one component on the object has the field, so a renamed
            // field breaks the test instead of clearing nothing.
            var owner = components.Single(c => c.GetType().GetField(field, Instance) is not null);
            owner.GetType().GetField(field, Instance)!.SetValue(owner, null);
            // An inactive parent would keep the component asleep. For StartPanel/Start
            // Canvas/Title/Sign this activates Sign, Title, Start Canvas, StartPanel and the root.
            for (var t = holder; t is not null; t = t.Parent) t.GameObject.SetActive(true);
            return root;
        }));
    }

    [Theory]
    [InlineData(LotTemplate.NAME, "", "topRoad", "EnvironmentController on Environment: topRoad is not set")]
    [InlineData(LotTemplate.NAME, "", "parkingPatternMaterial", "EnvironmentController on Environment: parkingPatternMaterial is not set")]
    [InlineData(LotTemplate.NAME, "", "getX3Button", "EnvironmentWinPanel on Environment: getX3Button is not set")]
    [InlineData(LotTemplate.NAME, "", "startCanvasGroup", "EnvironmentStartPanel on Environment: startCanvasGroup is not set")]
    [InlineData(LotTemplate.NAME, "StartPanel/Start Canvas/Title/Sign", "source", "FollowAlpha on Environment/StartPanel/Start Canvas/Title/Sign: source is not set")]
    [InlineData(CoinTemplate.TEMPLATE, "", "coinConstantForce", "Coin on Coin: coinConstantForce is not set")]
    [InlineData(CurrencyCloudTemplate.ICON_TEMPLATE, "", "image", "CurrencyIcon on Coin Icon: image is not set")]
    public void A_reference_left_unset_by_a_template_is_named_when_it_wakes(string template, string path, string field, string error)
    {
        using var game = new GameFixture();
        CoinTemplate.Register();
        game.Log.Lines.Clear();

        BuildWithout(template, path, field);
        game.Step();

        // The whole list is compared, so a follow-up error caused by the same missing reference
        // fails the test too.
        Assert.Equal([error], game.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message));
    }

    [Fact]
    public void Every_registered_template_wakes_and_runs_without_an_error()
    {
        using var game = new GameFixture();
        CoinTemplate.Register();
        // The names are copied before anything is built, and the check below keeps an empty
        // registry from passing the loop unnoticed.
        string[] names = [.. Templates.Names];
        Assert.Contains(LotTemplate.NAME, names);

        foreach (var name in names) EngineObject.Instantiate(Templates.Get(name));
        game.Step(3);

        Assert.DoesNotContain(game.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
