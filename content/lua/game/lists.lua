-- The "Lists" screen: a long recycled list, a grid of varied cells, tabs, a cycling toggle and a map.
local lists = {}
local widgets = require "game.widgets"
local rect, paint, label = widgets.rect, widgets.paint, widgets.label

-- an index as three decimal digits, one per colour channel
local function colorOf(i)
    return Color.New((i % 10) / 10, (i // 10 % 10) / 10, (i // 100 % 10) / 10, 1)
end

local function tableView(parent, name, x0, y0, x1, y1, count)
    local view, vr = rect(name, parent, x0, y0, x1, y1)
    paint(view, 0.15, 0.15, 0.18)
    view:AddComponent("RectMask2D")
    local sv = view:AddComponent("ScrollView")
    sv.Horizontal = false
    local content, cr = rect("Content", view.Transform, 0, 1, 0, 1)
    sv.Content = cr
    local tv = content:AddComponent("UTableView")
    tv.getNumberOfCells = function() return count end
    return tv
end

-- cells keep their parts by name, as the view hands the same objects out again
local function filler(parts, prefix)
    local made = 0
    return function(cell, index, size)
        if cell == nil then
            made = made + 1
            cell = SceneObject.New(prefix .. made)
            local r = cell:AddComponent("RectTransform")
            r.SizeDelta = size
            parts[cell.Name] = { image = paint(cell, 0, 0, 0), text = label(cell.Transform, "", 18) }
            UIManager.SetLayerMask(cell.Transform, false)
        end
        local p = parts[cell.Name]
        p.image.Color = colorOf(index)
        p.text.Content = tostring(index)
        return cell
    end
end

function lists.Build(screen)
    local root = screen.Transform
    lists.parts = {}

    local rows = tableView(root, "List", 0.02, 0.5, 0.48, 0.98, 10000)
    rows.cellWidth = 330
    rows.cellHeight = 40
    rows.onUpdateItem = filler(lists.parts, "Row")
    rows:ReloadData(-1)
    lists.rows = rows

    local grid = tableView(root, "Grid", 0.52, 0.5, 0.98, 0.98, 300)
    grid.ConstraintCount = 3
    grid.ConstantCellSize = false
    grid.getCellSize = function(i) return Vector2.New(100, 40 + (i % 3) * 20) end
    grid.onUpdateItem = filler(lists.parts, "Cell")
    grid:ReloadData(-1)
    lists.grid = grid

    local jump = rect("Jump", root, 0.02, 0.43, 0.3, 0.48)
    paint(jump, 0.3, 0.3, 0.45)
    label(jump.Transform, "jump to 5,000", 20)
    local press = jump:AddComponent("Toggle")
    press.ValueChanged:Add(function(_) rows:ReloadData(5000) end)

    -- three tabs over three pages; the tabs' click sound comes from their UIAudio when it has a clip
    local bar = rect("Tabs", root, 0.02, 0.36, 0.48, 0.42)
    local group = bar:AddComponent("TabToggleGroup")
    local pages = rect("Pages", root, 0.02, 0.02, 0.48, 0.35)
    local colors = { { 0.8, 0.2, 0.2 }, { 0.2, 0.7, 0.3 }, { 0.2, 0.3, 0.8 } }
    lists.tabs = {}
    for i = 1, 3 do
        local c = colors[i]
        local page = rect("Page" .. i, pages.Transform, 0, 0, 1, 1)
        paint(page, c[1], c[2], c[3])
        page:SetActive(i == 1)
        local tabObj = rect("Tab" .. i, bar.Transform, (i - 1) / 3, 0, i / 3, 1)
        tabObj:SetActive(false)
        paint(tabObj, c[1] * 0.6, c[2] * 0.6, c[3] * 0.6)
        local check = rect("Check", tabObj.Transform, 0, 0, 1, 0.15)
        local tab = tabObj:AddComponent("TabToggle")
        tab.Group = group
        tab.Checkmark = paint(check, 1, 1, 1)
        tab.RelativeNode = page
        tab:SetOnQuietly(i == 1)
        tabObj:AddComponent("UIAudio")
        tabObj:SetActive(true)
        label(tabObj.Transform, "Tab " .. i, 20)
        lists.tabs[i] = tab
    end

    local cycler = rect("Cycler", root, 0.32, 0.43, 0.48, 0.48)
    cycler:SetActive(false)
    cycler:AddComponent("Toggle")
    local icons = {}
    for i = 1, 3 do
        local icon = rect("Icon" .. i, cycler.Transform, 0.1, 0.1, 0.9, 0.9)
        local c = colors[i]
        paint(icon, c[1], c[2], c[3])
        icons[i] = icon
    end
    local multi = cycler:AddComponent("MultiObjectToggle")
    multi.Selectables = icons
    cycler:SetActive(true)
    lists.cycler = multi

    -- a map larger than its view: the wheel zooms it and a drag pans it
    local mapView = rect("Map", root, 0.52, 0.02, 0.98, 0.48)
    paint(mapView, 0, 0, 0)
    mapView:AddComponent("RectMask2D")
    local map = mapView:AddComponent("MapScrollController")
    map.maxScale = 2
    local world, wr = rect("World", mapView.Transform, 0.5, 0.5, 0.5, 0.5)
    wr.SizeDelta = Vector2.New(1200, 1200)
    for y = 0, 5 do
        for x = 0, 5 do
            local tile = rect("Tile", world.Transform, x / 6, y / 6, (x + 1) / 6, (y + 1) / 6)
            local shade = ((x + y) % 2 == 0) and 0.35 or 0.55
            paint(tile, shade * (x + 1) / 6, shade, shade * (y + 1) / 6)
        end
    end
    map.Content = wr
    lists.map = map
    -- made objects start on the default layer, which the UI camera neither draws nor hits
    UIManager.SetLayerMask(root, false)
end

return lists
