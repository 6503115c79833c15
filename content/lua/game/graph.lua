-- The "Graph" screen: four panels joined by curved lines that leave from different edges, one line bent
-- through two extra points. Dragging a panel moves it and its lines follow; the buttons replay the lines'
-- growing, shrink one from its end and hide another.
local graph = {}
local widgets = require "game.widgets"

local D = ConnectionDirection
local WEIGHT = 1.2 -- how far the control points reach, in world units (a hundred canvas units at design size)

-- from, edge and place along it; to, edge and place; the names of the points the line bends through
local LINKS = {
    { "A", D.East, 0, "B", D.West, 0 },
    { "A", D.South, 0, "C", D.North, 0 },
    { "B", D.Polar, 0.5, "D", D.East, 0 },
    { "C", D.East, 0, "D", D.West, 0, { "Bend1", "Bend2" } },
}
local SHRINK = "A <> C"
local HIDE = "B <> D"

-- a button in the bottom strip, from x0 to x1
local function button(parent, name, caption, x0, x1, onClick)
    widgets.button(parent, name, caption, x0, 0.02, x1, 0.11, onClick, nil, 22)
end

local function local_point(board, pos)
    local ok, p = RectTransformUtility.ScreenPointToLocalPointInRectangle(board, pos, UIManager.uiCamera)
    return ok and p or nil
end

-- The panel follows the pointer from where it was pressed, keeping the spot it was taken by; its lines
-- redraw as it moves.
local function draggable(panel, board)
    local grab
    local click = panel.SceneObject:AddComponent("VClick")
    local function follow(pos)
        local p = grab and local_point(board, pos)
        if p then panel.AnchoredPosition = Vector2.New(p.X - grab[1], p.Y - grab[2]) end
    end
    click.onDown = function(pos)
        local p = local_point(board, pos)
        local at = panel.AnchoredPosition
        grab = p and { p.X - at.X, p.Y - at.Y }
    end
    click.onBeginDrag = follow
    click.onDrag = follow
    click.onEndDrag = function() grab = nil end
end

local function connect(board, link)
    local from, to = board:Find(link[1]), board:Find(link[4])
    local c = ConnectionManager.CreateConnection(from, to)
    local p0, p1 = c.points[0], c.points[1]
    p0.direction, p0.position, p0.weight = link[2], link[3], WEIGHT
    p1.direction, p1.position, p1.weight = link[5], link[6], WEIGHT
    if link[7] then
        local bends = TransformList.New()
        for _, name in ipairs(link[7]) do bends:Add(board:Find(name)) end
        c.positions = bends
    end
    ConnectionManager.AddConnection(c)
    c:RefreshConnection()
    return c
end

function graph.Build(screen)
    local root = screen.Transform
    local board = root:Find("Board")
    local status = widgets.text(root, "Status")
    local function say(s)
        status.Content = s
        print("Graph: " .. s)
    end
    -- the lines draw over the canvas that holds the panels
    ConnectionManager.ResetSortingOrder(1)
    local lines = {}
    for _, link in ipairs(LINKS) do
        local c = connect(board, link)
        lines[c.SceneObject.Name] = c
    end
    ConnectionManager.SortConnections()
    for _, name in ipairs({ "A", "B", "C", "D" }) do draggable(board:Find(name), board) end

    local function animate(c, grow, fromEnd, done)
        local anim = c.SceneObject:GetComponent("LineRendererAnimation")
        c:RefreshConnection() -- the whole curve again, whatever an earlier run left of it
        anim.ExtendMode = grow
        anim.FromEnd = fromEnd
        anim.callBack = done
        anim:StartAnimation()
    end
    button(root, "GrowButton", "Grow again", 0.03, 0.33, function()
        say("the lines grow from their first points")
        for name, c in pairs(lines) do animate(c, true, false, nil) end
    end)
    button(root, "ShrinkButton", "Shrink " .. SHRINK, 0.35, 0.65, function()
        say(SHRINK .. " shrinks from its end")
        local c = lines[SHRINK]
        animate(c, false, true, function() say(SHRINK .. " shrunk to " .. c.line.PointCount .. " points") end)
    end)
    button(root, "HideButton", "Hide " .. HIDE, 0.67, 0.97, function()
        lines[HIDE].SceneObject:GetComponent("LineRendererAnimation"):SetConnnectDisable()
        say(HIDE .. " hidden")
    end)
    say("drag a panel")
    UIManager.SetLayerMask(root, false)
end

-- Later lines keep the default order.
function graph.Close()
    ConnectionManager.ResetSortingOrder(0)
end

return graph
