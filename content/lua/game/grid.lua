-- The "Grid" screen: a 3 x 4 exploration grid whose cells link when two neighbours are clicked one after
-- the other, and a small waypoint graph on which a marker walks to a drawn next node every second.
local grid = {}

local COLUMNS, ROWS = 3, 4
local IDLE = Color.New(0.35, 0.55, 0.8, 1)
local PICKED = Color.New(0.95, 0.45, 0.3, 1)
local LINK = Color.New(0.55, 0.6, 0.7, 1)
local MARKER = Color.New(0.3, 0.9, 0.4, 1)
local LABEL = Color.New(0.85, 0.88, 0.95, 1)

-- the graph: a centre and three places it leads to, each leading back; where each node sits
local NODES = { { 0, 70 }, { -233, -30 }, { 233, -30 }, { 0, -120 } }
local LINKS = { { 1, 2 }, { 1, 3 }, { 1, 4 }, { 2, 1 }, { 3, 1 }, { 4, 1 } }

local function rect(name, parent, x, y, w, h)
    local o = SceneObject.New(name)
    local r = o:AddComponent("RectTransform")
    r:SetParent(parent, false)
    r.AnchorMin = Vector2.New(0.5, 0.5)
    r.AnchorMax = Vector2.New(0.5, 0.5)
    r.AnchoredPosition = Vector2.New(x, y)
    r.SizeDelta = Vector2.New(w, h)
    return o, r
end

local function image(o, colour)
    local i = o:AddComponent("Image")
    i.Color = colour
    i.RaycastTarget = false
    return i
end

-- Cell i of the grid, row-major from the top left, one step of the grid apart.
local function cellPlace(i)
    local col, row = (i - 1) % COLUMNS, (i - 1) // COLUMNS
    return (col - 1) * ExploreGrid.HorizDelta, (1.5 - row) * ExploreGrid.VertDelta
end

local function buildGrid(cellsObj, say)
    local cluster = cellsObj:AddComponent("ExploreGridCluster")
    cluster.cluster = cellsObj
    local picked
    local function pick(cell)
        if picked then picked.SceneObject:GetComponent("Image").Color = IDLE end
        picked = cell
        if cell then cell.SceneObject:GetComponent("Image").Color = PICKED end
    end
    local function clicked(cell)
        if not picked then
            pick(cell)
            say("cell " .. cell.SceneObject.Name .. " picked: click a neighbour")
        elseif picked == cell then
            pick(nil)
            say("cell " .. cell.SceneObject.Name .. " let go")
        elseif picked:CanLink(cell) then
            local from = picked
            ExploreGridCluster.link(from, cell)
            cell:addInWayPoint(from)
            pick(nil)
            say("linked " .. from.SceneObject.Name .. " and " .. cell.SceneObject.Name)
        end
        -- a cell further than one step does nothing
    end
    for i = 1, COLUMNS * ROWS do
        local cell = cluster:CreateWaypoint(cellsObj.Transform.Position)
        local x, y = cellPlace(i)
        cell.Transform.AnchoredPosition = Vector2.New(x, y)
        cell.SceneObject:GetComponent("Image").Color = IDLE
        cell.SceneObject:AddComponent("VClick").onClick = function() clicked(cell) end
    end
    return cluster
end

local function buildGraph(graphObj)
    local links = graphObj.Transform:Find("Links")
    local nodesObj = graphObj.Transform:Find("Nodes").SceneObject
    local cluster = graphObj:AddComponent("WaypointCluster")
    cluster.cluster = nodesObj
    local nodes = {}
    for i, at in ipairs(NODES) do
        local node = cluster:CreateWaypoint(nodesObj.Transform.Position)
        node.Transform.AnchoredPosition = Vector2.New(at[1], at[2])
        node.SceneObject:GetComponent("Image").RaycastTarget = false
        nodes[i] = node
    end
    for _, l in ipairs(LINKS) do
        local from, to = nodes[l[1]], nodes[l[2]]
        WaypointCluster.link(from, to)
        to:addInWayPoint(from)
    end
    -- one bar per pair of nodes, laid between them by a connector
    for _, l in ipairs(LINKS) do
        if l[1] < l[2] then
            local bar = SceneObject.New(nodes[l[1]].SceneObject.Name .. "-" .. nodes[l[2]].SceneObject.Name)
            local connector = bar:AddComponent("PointConnector")
            connector:Init(links, { nodes[l[1]].SceneObject, nodes[l[2]].SceneObject })
            connector:GenBoxCollider(4)
            image(bar, LINK)
        end
    end
    -- beside each node, the chance of each of its out links
    for i, node in ipairs(nodes) do
        local parts = {}
        for _, l in ipairs(LINKS) do
            if l[1] == i then
                local out = nodes[l[2]]
                parts[#parts + 1] = out.SceneObject.Name .. ": " .. out.pointData.probability .. "%"
            end
        end
        -- the centre's odds above it, clear of its links; the others below their nodes
        local dy = i == 1 and 40 or -46
        local label = select(1, rect("Odds" .. node.SceneObject.Name, nodesObj.Transform, NODES[i][1] + 10, NODES[i][2] + dy, 230, 30))
        local text = label:AddComponent("Text")
        text.Content = table.concat(parts, "  ")
        text.FontSize = 18
        text.Color = LABEL
        text.RaycastTarget = false
    end
    local marker = select(1, rect("Marker", nodesObj.Transform, NODES[1][1], NODES[1][2], 24, 24))
    image(marker, MARKER)
    return nodes[1], marker.Transform
end

function grid.Build(screen)
    local root = screen.Transform
    local status = root:Find("Status").SceneObject:GetComponent("Text")
    local function say(s)
        status.Content = s
        print("Grid: " .. s)
    end
    buildGrid(root:Find("Cells").SceneObject, say)
    local at, marker = buildGraph(root:Find("Graph").SceneObject)
    UIManager.SetLayerMask(root, false)
    say("click two neighbouring cells")
    grid.routine = Routine.Start(function()
        while true do
            Routine.Wait(1)
            local next = at:getNextWaypoint(false)
            if next then
                at = next
                marker.AnchoredPosition = at.Transform.AnchoredPosition
                print("Grid: the marker walks to " .. at.SceneObject.Name)
            end
        end
    end)
end

function grid.Close()
    if grid.routine then Routine.Stop(grid.routine); grid.routine = nil end
end

return grid
