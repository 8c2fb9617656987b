-- Sound and display sample: music on the sample screen (switches remembered across starts) and a panel
-- that measures the quality level, lowers the resolution, shows the role camera's portrait and a marker
-- that the shader "Sample/UnscaledMarker" moves by _UnscaledTime while the game is paused.
AudioSample = {}

local function start()
  local loader = Native.AssetBundles.AssetBundleManager.Instance:LoadAssetAsync("audio/audio_root.prefab", nil)
  if loader == nil then
    Main.ticks.audioSample = nil
    print("AudioSample: the audio template is not in the archives")
    return
  end
  Main.ticks.audioSample = function()
    if not loader:IsDone() then return end
    local template = loader.asset
    loader:Dispose()
    Main.ticks.audioSample = nil
    if template == nil then print("AudioSample: no audio template") return end
    AudioSample.sample = Native.AudioQualitySample.Attach(template:Instantiate(nil))
  end
end

-- The music starts once the sample screen stands.
Main.ticks.audioSample = function()
  if SampleMenu.screen ~= nil then start() end
end

SampleMenu.Add("音画设置", function(screen)
  if AudioSample.sample == nil then return end
  SampleMenu.SetVisible(false)
  AudioSample.sample:OpenPanel(screen.Transform, function() SampleMenu.SetVisible(true) end)
end)
