-- Loads from the built-in folder, where the sample's windows, clips and pictures are. They go through the
-- older load path on either road: the package road's own built-in package is there only when that road was
-- on from the update's first frame. Both switches are read when a load is asked for.
local builtin = {}

-- Turns the built-in folder on; returns what `off` puts back.
function builtin.on()
    local was = { LoadManager.UseResourceOnly, EngineGlobal.useNewResource }
    LoadManager.UseResourceOnly = true
    EngineGlobal.useNewResource = false
    return was
end

function builtin.off(was)
    LoadManager.UseResourceOnly = was[1]
    EngineGlobal.useNewResource = was[2]
end

-- Runs `f` with the folder on. Calls may nest: the switches go back to what they were, on an error too.
function builtin.run(f)
    local was = builtin.on()
    local ok, err = pcall(f)
    builtin.off(was)
    if not ok then error(err, 0) end
end

return builtin
