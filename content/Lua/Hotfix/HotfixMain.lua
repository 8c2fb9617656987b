-- Patch module: shows the script-patch mechanism with one harmless, visible patch.
local Patches = Native.WildVigil.Engine.Lua.ScriptPatches

HotfixMain = {}

function HotfixMain.Start()
  -- The native number text ignores its prefix; the patched one puts it in front.
  Patches.Set("UITool", "CastNumToUIText", function(num, prefix) return (prefix or "") .. tostring(num) end)
  print("HotfixMain.Start(): patched UITool.CastNumToUIText")
end

function HotfixMain.Stop()
  Patches.Clear("UITool", "CastNumToUIText")
  print("HotfixMain.Stop()")
end
