/*
 * Lets Lua functions supply the cells of a UTableView and pick tabs and toggles, to show that the
 * delegates and enums of these list controls work through the binding. The C# side builds the
 * scene objects and hands them over as globals; the script sets the callbacks and triggers the
 * work; the assertions then read the live cells and the selected items.
 */
using System.Numerics;
using Platform;

namespace Shell.Tests.LuaBridge;

public class ListBindingTests : LuaTestBase
{
    [Fact]
    public void ScriptFunctionsDriveATableViewAndPickTabs()
    {
        var view = new SceneObject("view");
        var vrt = view.AddComponent<RectTransform>();
        // The rows lie 100 apart, so a view 300 high needs only a few: five cells are made for 40
        // entries.
        vrt.SizeDelta = new Vector2(100, 300);
        var sv = view.AddComponent<ScrollView>();
        sv.Horizontal = false;
        var content = new SceneObject("content");
        content.AddComponent<RectTransform>().SetParent(view.Transform, false);
        sv.Content = (RectTransform)content.Transform;
        var table = content.AddComponent<UTableView>();
        Lua.SetGlobal("tv", table);
        // A nil cell means that there is none to reuse, so the script has to create one and return
        // it; made counts just those. The position callback supplies x = 3, while y still follows
        // from the row index.
        Lua.DoString("""
            made = 0
            tv.getNumberOfCells = UTableView.GetNumberOfCells.New(function() return 40 end)
            tv.getCustomCellPosition = UTableView.GetCustomCellPosition.New(function(i, size) return Vector3.New(3, 0, 0) end)
            tv.onUpdateItem = function(cell, index, size)
              if cell == nil then
                made = made + 1
                cell = SceneObject.New("row")
                cell:AddComponent('RectTransform')
              end
              cell.Name = "row" .. index
              return cell
            end
            tv.alignment = UTableView.Alignment.LeftTop
            tv:ReloadData(-1)
            """);
        Assert.Equal(5L, Eval("return made"));
        Assert.Equal(["row0", "row1", "row2", "row3", "row4"], table.LiveCells.Select(c => c.SceneObject.Name));
        Assert.All(table.LiveCells, c => Assert.Equal(new Vector2(3, -100 * c.index), c.rectTrans!.AnchoredPosition));
        Assert.Equal(false, Eval("return tv.isHorizontal"));
        Lua.DoString("tv:clear()");
        Assert.Null(table.onUpdateItem);

        var bar = new SceneObject("bar").AddComponent<TabToggleGroup>();
        foreach (string name in new[] { "A", "B" })
        {
            var o = new SceneObject(name);
            // The object stays inactive until the group and the first state are set, so the tab is
            // already configured when it is activated.
            o.SetActive(false);
            var tab = o.AddComponent<TabToggle>();
            tab.Group = bar;
            tab.SetOnQuietly(name == "A");
            o.SetActive(true);
        }
        var cycler = new SceneObject("cycler");
        cycler.SetActive(false);
        var toggle = cycler.AddComponent<Toggle>();
        var multi = cycler.AddComponent<MultiObjectToggle>();
        multi.Selectables = [new SceneObject("i0"), new SceneObject("i1")];
        cycler.SetActive(true);
        Lua.SetGlobal("bar", bar);
        Lua.SetGlobal("multi", multi);
        // The callback refuses index 1, so switching the toggle on leaves the selection at 0.
        Lua.DoString("multi.OnCheckSelect = function(i) return i ~= 1 end");
        toggle.IsOn = true;
        Assert.Equal(0, multi.SelectedIndex);
        Assert.Equal("B", Eval("bar:ActiveToggle('B'); return bar:GetCurrToggleName()"));
    }
}
