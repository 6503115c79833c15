/*
 * Tests two kinds of UI toggle: tabs that share a group and a page each, and a toggle that steps
 * through a list of objects. MakeTab and MakeBar build tabs while they are inactive and switch
 * them on once wired; MakeCycler does the same for the stepping toggle. The constructor starts an
 * AudioManager on the offline backend, and the tab tests compare its soundTrack counter before and
 * after a change to count sounds. Tabs and groups also meet in the static TabToggle.AllToggles
 * table, which the destruction test reads directly.
 */
using Platform;

namespace Shell.Tests.UI;

public class TabToggleTests : UiTestBase
{
    private readonly AudioManager _audio;
    private readonly AudioClip _click = AudioClip.FromSamples("click", new float[480], 1, 48000);

    public TabToggleTests()
    {
        // The backend and the audio root are static and are set before the manager exists, so its
        // start-up in the following frame already finds them.
        AudioSystem.Backend = AudioBackend.Offline;
        AudioManager.audioRoot = null;
        _audio = new SceneObject("Audio").AddComponent<AudioManager>();
        Frames(1);
    }

    private sealed record Tab(TabToggle Toggle, Image Check, SceneObject Page);

    private Tab MakeTab(string name, ToggleGroup? group, Transform parent, bool on = false)
    {
        var o = new SceneObject(name);
        // The object stays inactive until group, checkmark, page, state and sound are all
        // assigned. Activating it earlier would let the tab start without a group, which is logged
        // as an error.
        o.SetActive(false);
        o.Transform.SetParent(parent, false);
        var check = new SceneObject(name + "-check").AddComponent<Image>();
        var page = new SceneObject(name + "-page");
        var tab = o.AddComponent<TabToggle>();
        tab.Group = group;
        tab.Checkmark = check;
        tab.RelativeNode = page;
        tab.SetOnQuietly(on);
        o.AddComponent<UIAudio>().click = _click;
        o.SetActive(true);
        return new Tab(tab, check, page);
    }

    private (SceneObject Window, TabToggleGroup Group, Tab[] Tabs) MakeBar(params string[] names)
    {
        var window = new SceneObject("window");
        var g = new SceneObject("bar");
        g.Transform.SetParent(window.Transform, false);
        var group = g.AddComponent<TabToggleGroup>();
        // The first name starts on. Tabs hang under the window beside the bar, so they join the
        // group through their Group property, not by being its children.
        Tab[] tabs = names.Select((n, i) => MakeTab(n, group, window.Transform, on: i == 0)).ToArray();
        return (window, group, tabs);
    }

    [Fact]
    public void SwitchingATabOnShowsItsPageAndCheckmarkOnlyAndPlaysOneSound()
    {
        var (_, group, tabs) = MakeBar("A", "B", "C");
        Assert.Same(tabs[0].Toggle, group.GetActiveToggle());
        // Read after the bar is built, so sounds from the setup, if there were some, do not count.
        int before = _audio.soundTrack;
        tabs[1].Toggle.IsOn = true;
        Assert.Equal([false, true, false], tabs.Select(t => t.Check.Enabled));
        Assert.Equal([false, true, false], tabs.Select(t => t.Page.ActiveSelf));
        Assert.Same(tabs[1].Toggle, group.GetActiveToggle());
        Assert.Equal("B", group.GetCurrToggleName());
        Assert.Equal(before + 1, _audio.soundTrack);

        // switching off plays nothing and leaves the pages
        group.AllowSwitchOff = true;
        tabs[1].Toggle.IsOn = false;
        Assert.Equal(before + 1, _audio.soundTrack);
        Assert.Equal([false, true, false], tabs.Select(t => t.Page.ActiveSelf));
    }

    [Fact]
    public void ActiveToggleTakesTheFirstRegisteredOfEqualNamesAndWarnsOnAMissingOne()
    {
        var (_, group, tabs) = MakeBar("A", "X", "X");
        // Two tabs answer to "X"; the one at index 1 registered first and wins.
        group.ActiveToggle("X");
        Assert.Same(tabs[1].Toggle, group.GetActiveToggle());
        Assert.False(tabs[2].Toggle.IsOn);
        group.ActiveToggle("Q");
        Assert.Contains(Logged, l => l.Message == "No toggle:Q found!" && l.Kind == LogKind.Warning);
        Assert.Same(tabs[1].Toggle, group.GetActiveToggle());
    }

    [Fact]
    public void AGroupWithoutEntryAndATabWithoutGroupFailSoftly()
    {
        var lonely = new SceneObject("empty").AddComponent<TabToggleGroup>();
        lonely.ActiveToggle("A");
        Assert.Null(lonely.GetActiveToggle());
        Assert.Equal("", lonely.GetCurrToggleName());
        // Each of the three calls above logs this warning once, and still returns normally:
        // nothing, null and an empty name.
        Assert.Equal(3, Logged.Count(l => l.Message == "No toggle group for empty" && l.Kind == LogKind.Warning));

        Tab solo = MakeTab("solo", null, new SceneObject("w").Transform);
        // Activating a tab without a group logs an error, where the empty group gave a warning.
        // The tab still works as a plain toggle and plays its sound.
        Assert.Contains(Logged, l => l.Message == "No toggle group for solo" && l.Kind == LogKind.Error);
        int before = _audio.soundTrack;
        solo.Toggle.IsOn = true;
        Assert.Equal(before + 1, _audio.soundTrack);
    }

    [Fact]
    public void DestroyedTabsAndWindowsLeaveTheTable()
    {
        var (window, group, tabs) = MakeBar("A", "B", "C");
        EngineObject.DestroyImmediate(tabs[2].Toggle.SceneObject);
        // The entry keeps the surviving tabs in their order of registration.
        Assert.Equal([tabs[0].Toggle, tabs[1].Toggle], TabToggle.AllToggles[group].Toggles);
        tabs[1].Toggle.IsOn = true;
        Assert.Equal([false, true], tabs.Take(2).Select(t => t.Page.ActiveSelf));
        // The bar and the remaining tabs are children of the window and go with it. The group
        // object still serves as a key to show that its entry is gone.
        EngineObject.DestroyImmediate(window);
        Assert.False(TabToggle.AllToggles.ContainsKey(group));
        Assert.DoesNotContain(TabToggle.AllToggles.Values, i => i.Toggles.Any(t => t.IsDestroyed));
    }

    /// <summary>
    /// Builds a toggle over count icons. Each icon has an Image because the toggle's TargetGraphic
    /// moves to the image of the selected icon.
    /// </summary>
    private static (Toggle Toggle, MultiObjectToggle Multi, SceneObject[] Icons) MakeCycler(int count)
    {
        var o = new SceneObject("cycler");
        o.SetActive(false);
        var toggle = o.AddComponent<Toggle>();
        SceneObject[] icons = Enumerable.Range(0, count).Select(i =>
        {
            var icon = new SceneObject("icon" + i);
            icon.AddComponent<Image>();
            return icon;
        }).ToArray();
        var multi = o.AddComponent<MultiObjectToggle>();
        multi.Selectables = icons;
        o.SetActive(true);
        return (toggle, multi, icons);
    }

    [Fact]
    public void TheCyclingToggleShowsTheNextObjectOnEveryChangeUnlessVetoed()
    {
        var (toggle, multi, icons) = MakeCycler(3);
        var seen = new List<int>();
        multi.OnSelected = seen.Add;
        Assert.Equal([true, false, false], icons.Select(i => i.ActiveSelf));
        Assert.Same(icons[0].GetComponent<Image>(), toggle.TargetGraphic);
        // Three flips go on, off, on. A change in either direction advances by one, so the index
        // runs 0, 1, 2 and wraps to 0.
        for (int k = 0; k < 3; k++) toggle.IsOn = !toggle.IsOn;
        Assert.Equal([1, 2, 0], seen);
        Assert.Equal([true, false, false], icons.Select(i => i.ActiveSelf));

        // From index 0 the first flip proposes 1 and passes; the second proposes 2, is refused,
        // and leaves index, icons and target graphic at 1.
        multi.OnCheckSelect = i => i != 2;
        toggle.IsOn = !toggle.IsOn;
        toggle.IsOn = !toggle.IsOn;
        Assert.Equal(1, multi.SelectedIndex);
        Assert.Equal([false, true, false], icons.Select(i => i.ActiveSelf));
        Assert.Same(icons[1].GetComponent<Image>(), toggle.TargetGraphic);

        multi.Select(2); // not asked
        Assert.Equal(2, multi.SelectedIndex);
        // Indexes outside 0 to 2 are ignored and the selection stays.
        multi.Select(7);
        multi.Select(-1);
        Assert.Equal(2, multi.SelectedIndex);
        Assert.Equal([false, false, true], icons.Select(i => i.ActiveSelf));
    }

    [Fact]
    public void ACyclingToggleWithNothingToShowChangesNothing()
    {
        // With no icons, neither a flip nor a direct Select(0) raises OnSelected, and the index
        // stays 0.
        var (toggle, multi, _) = MakeCycler(0);
        var seen = new List<int>();
        multi.OnSelected = seen.Add;
        toggle.IsOn = true;
        multi.Select(0);
        Assert.Empty(seen);
        Assert.Equal(0, multi.SelectedIndex);
    }
}
