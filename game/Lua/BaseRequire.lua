-- Bootstrap: the host runs this module first and then reads the three frame functions.
function Update(deltaTime, unscaledDeltaTime)
end

function LateUpdate()
end

function FixedUpdate(fixedDeltaTime)
end
