-- Bootstrap: the host runs this module first, then reads Update, LateUpdate and FixedUpdate once.
-- Screens and services subscribe to the frame through Frame instead of redefining those globals.

Frame = { update = {}, lateUpdate = {}, fixedUpdate = {} }

--- Calls fn(dt, unscaledDt) every frame until it returns true.
function Frame.OnUpdate(fn) table.insert(Frame.update, fn) end

function Frame.OnLateUpdate(fn) table.insert(Frame.lateUpdate, fn) end

function Frame.OnFixedUpdate(fn) table.insert(Frame.fixedUpdate, fn) end

local function run(listeners, ...)
    local i = 1
    while i <= #listeners do
        if listeners[i](...) == true then
            table.remove(listeners, i)
        else
            i = i + 1
        end
    end
end

function Update(deltaTime, unscaledDeltaTime)
    run(Frame.update, deltaTime, unscaledDeltaTime)
end

function LateUpdate()
    run(Frame.lateUpdate)
end

function FixedUpdate(fixedDeltaTime)
    run(Frame.fixedUpdate, fixedDeltaTime)
end
