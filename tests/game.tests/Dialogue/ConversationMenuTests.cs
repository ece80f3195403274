using System.Numerics;
using Engine;
using TestSupport;

namespace Game.Tests;

/// <summary>The conversation menu at Nela in the real home: E at her opens it (and only at her), it lists the set's
/// topics in the current language, a pick starts the topic's conversation and is used up, the set's last topic moves
/// on to the next set, Escape closes it and gives the player back.</summary>
public class ConversationMenuTests
{
    [Fact]
    public void EAtHerOpensTheMenuAndEElsewhereDoesNot()
    {
        using var h = new HomeAtNela();
        h.StandAtHer(facing: false);
        h.Press(Key.E);
        Assert.False(h.menu.open);
        Assert.Equal(NelaState.Idle, h.nela.state);

        h.StandAtHer();
        h.Press(Key.E);
        Assert.True(h.menu.open);
        Assert.Equal(NelaState.Interacting, h.nela.state);
        Assert.False(h.player.look!.enabled);
        Assert.Equal(new[] { "How are you?", "What's for dinner?", "Something else..." }, h.Labels());
        // the player's head is pointed at her face
        var laik = h.player.IK!.GetComponentInChildren<LAIKFunctions>()!;
        Assert.Same(h.nela.IK!.face, laik.targetTransform);

        Assert.True(DialogueGeneric.HoldsEscape);
        h.w.KeyDown(Key.Escape);
        h.w.Step();
        // the frame that read Escape already gave the controls back at its end, and keeps Escape from the pause menu
        Assert.True(h.player.look!.enabled);
        Assert.True(DialogueGeneric.HoldsEscape);
        h.w.KeyUp(Key.Escape);
        h.w.Step();
        Assert.False(DialogueGeneric.HoldsEscape);
        Assert.False(h.menu.open);
        Assert.Equal(NelaState.Idle, h.nela.state);
        Assert.True(h.player.look!.enabled);
        Assert.Same(laik.defaultTarget, laik.targetTransform);
        // the Escape that closed the menu did not also pause
        Assert.Equal(PauseState.Playing, h.w.world.FindFirst<DynamicPauseMenu>()!.pauseState);
    }

    [Fact]
    public void WithEOffSheIsStillOfferedButERefusesWithTheWarning()
    {
        using var h = new HomeAtNela();
        var interact = h.w.world.FindFirst<NelaInteract>()!;
        interact.ToggleE(false);
        h.StandAtHer();
        Assert.Equal(15, interact.gameObject.layer);
        h.Press(Key.E);
        Assert.False(h.menu.open);
        Assert.Equal(NelaState.Idle, h.nela.state);
        Assert.Contains("Nela cannot be interacted with!", h.w.Messages(LogLevel.Warning));
    }

    [Fact]
    public void APickStartsItsTopicIsUsedUpAndTheLastTopicMovesToTheNextSet()
    {
        using var h = new HomeAtNela();
        h.StandAtHer();
        h.Press(Key.E);
        h.w.Run(0.5f);
        h.w.Click("Option 2");
        Assert.False(h.menu.open);
        Assert.Equal("Topic 2", DialogueTree.ActiveTree!.gameObject.name);
        Assert.True(h.w.RunUntil(() => !DialogueManager.instance!.isTalking, 20));
        h.w.Run(0.5f);
        Assert.Equal(NelaState.Idle, h.nela.state);

        h.Press(Key.E);
        Assert.True(h.menu.open);
        Assert.Equal(new[] { true, false, true }, h.On());
        h.w.Run(0.5f);
        // a used topic ignores clicks
        h.w.Click("Option 2");
        Assert.True(h.menu.open);

        h.w.Click("Option 3");
        Assert.Equal("Topic 3", DialogueTree.ActiveTree!.gameObject.name);
        Assert.Equal(1, h.menu.currentInt);
        Assert.True(h.w.RunUntil(() => !DialogueManager.instance!.isTalking, 20));
        h.w.Run(0.5f);
        h.Press(Key.E);
        Assert.Equal(new[] { "The photo from the lake", "The radio", "Let's keep talking..." }, h.Labels());
        Assert.Equal(new[] { true, true, true }, h.On());
    }

    [Fact]
    public void TheMenuShowsTheMenuLanguageAndALocaleChangeRebuildsItOnce()
    {
        using var h = new HomeAtNela("de");
        h.StandAtHer();
        h.Press(Key.E);
        Assert.Equal(new[] { "Wie geht's dir?", "Was gibt's zum Abendessen?", "Noch etwas..." }, h.Labels());

        int Builds() => h.w.Messages().Count(m => m.StartsWith("[DialogueGeneric] Populating options.", StringComparison.Ordinal));
        int before = Builds();
        Localization.SelectedLocale = Localization.GetLocale("fr");
        h.w.Step();
        Assert.Equal(before + 1, Builds());
    }

    [Theory]
    // six options of 40 in a container of 200: the column of 260 shrinks by 200/260
    [InlineData(6, 40f, 200f, 200f / 260f)]
    // three fit: nothing shrinks
    [InlineData(3, 40f, 200f, 1f)]
    public void OptionsStackDownwardAndShrinkToFitTheContainer(int count, float height, float containerHeight, float factor)
    {
        using var w = new HeadlessWorld();
        var canvas = w.Add<Canvas>("Canvas");
        var container = (RectTransform)new GameObject("Options Container").AddComponent<Image>().transform;
        container.SetParent(canvas.transform, false);
        container.anchorMin = container.anchorMax = new Vector2(0.5f, 0.5f);
        container.pivot = new Vector2(0.5f, 0.5f);
        container.sizeDelta = new Vector2(300, containerHeight);
        var options = new List<RectTransform>();
        for (int i = 0; i < count; i++)
        {
            var rt = (RectTransform)new GameObject($"Option {i + 1}").AddComponent<Image>().transform;
            rt.SetParent(container, false);
            rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
            rt.sizeDelta = new Vector2(300, height);
            options.Add(rt);
        }
        DialogueGeneric.LayoutOptions(container, options, new Vector2(4, -16));

        float gap = 4 * factor;
        float top = container.rect.yMin;
        for (int i = 0; i < count; i++)
        {
            Assert.Equal(factor, options[i].localScale.X, 4);
            var p = options[i].PivotInParent();
            Assert.Equal(top, p.Y, 3);
            Assert.Equal(container.rect.xMin + 4 * factor * i, p.X, 3);
            top += height * factor + gap;
        }
        // the column ends inside the container
        Assert.True(top - gap <= container.rect.yMax + 0.01f);
    }
}
