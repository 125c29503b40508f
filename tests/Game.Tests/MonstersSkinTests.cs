/*
 * Checks that the skin number in `MyGameData.Instince.monsterSelectID` decides what is shown, on a
 * level monster through `CharacterLook` and on a display through a list of models. The number is
 * set before the object is spawned or its construction finished, so that its first look already
 * follows the choice. Later changes arrive by the `OnMonsterChangeSkin` event or by a direct
 * `OnChangeSKIN` call.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>Level monsters wear the chosen skin, and follow a new choice.</summary>
public sealed class MonstersSkinTests : IDisposable
{
    readonly GameTestScene t = new();

    public void Dispose() => t.Dispose();

    [Theory]
    [InlineData(0, 7)]
    [InlineData(5, 11)]
    [InlineData(11, 0)]
    public void A_level_monster_is_dressed_in_the_chosen_skin_and_follows_a_new_choice(int chosen, int next)
    {
        MyGameData.Instince.monsterSelectID = chosen;
        var root = t.SpawnAt("Prefabs/Characters/Monster", Vector3.Zero);
        var look = root.GetComponent<CharacterLook>()!;
        Assert.Equal(chosen, look.Skin);
        Assert.True(t.Log.Contains(chosen.ToString(System.Globalization.CultureInfo.InvariantCulture)));

        // The event carries no number, so the new choice has to be stored before it is raised.
        MyGameData.Instince.monsterSelectID = next;
        MyDelegate.OnMonsterChangeSkin.Invoke();
        Assert.Equal(next, look.Skin);
        Assert.Equal(next, root.GetComponent<ChangeSkin>()!.ShownSkin);
        Assert.Empty(t.Problems);
    }

    [Fact]
    public void A_skin_display_with_models_shows_only_the_chosen_one_and_a_bad_choice_shows_none()
    {
        var holder = t.Scene.CreateForConstruction("Preview", null);
        var models = Enumerable.Range(0, 12).Select(i => t.Scene.CreateForConstruction("Model" + i, holder.Transform)).ToList();
        var skin = holder.AddComponent<ChangeSkin>();
        // The model list and the choice are both in place before `FinishConstruction`, after which
        // only model 4 may be active.
        skin.monsters = models.Cast<GameObject?>().ToList();
        MyGameData.Instince.monsterSelectID = 4;
        t.Scene.FinishConstruction(holder);
        Assert.Equal(new[] { 4 }, models.Select((m, i) => (m, i)).Where(x => x.m.ActiveSelf).Select(x => x.i));

        skin.OnChangeSKIN(9);
        Assert.Equal(new[] { 9 }, models.Select((m, i) => (m, i)).Where(x => x.m.ActiveSelf).Select(x => x.i));
        // The twelve models have indices 0 to 11, so 40 matches none: model 9 is switched off and
        // nothing takes its place.
        skin.OnChangeSKIN(40);
        Assert.DoesNotContain(models, m => m.ActiveSelf);
    }
}
