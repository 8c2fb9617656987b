-- Common module: the per-frame entry points the native side forwards to.
Main = { frames = 0, fixedSteps = 0, ticks = {} }

function Update(deltaTime, unscaledDeltaTime)
  Main.frames = Main.frames + 1
  for _, tick in pairs(Main.ticks) do tick(deltaTime, unscaledDeltaTime) end
end

function LateUpdate() end

function FixedUpdate(step)
  Main.fixedSteps = Main.fixedSteps + 1
end

print("Common.Main loaded")
