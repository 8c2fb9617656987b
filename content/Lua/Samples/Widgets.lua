-- Widgets sample: an intro clip in a video panel (skippable), then a timed bar with its countdown, a
-- typewriter dialog, paged scrolling with dots, a sprite cycle, a radial timer and a scene freeze.
WidgetsSample = {}

local function open(screen, clip)
  WidgetsSample.sample = Native.WidgetsSample.Open(screen.Transform, clip, function()
    WidgetsSample.sample = nil
    SampleMenu.SetVisible(true)
  end)
end

SampleMenu.Add("控件示例", function(screen)
  if WidgetsSample.sample ~= nil then return end
  SampleMenu.SetVisible(false)
  local loader = Native.AssetBundles.AssetBundleManager.Instance:LoadAssetAsync("video/intro.mp4", nil)
  if loader == nil then
    print("WidgetsSample: the intro clip is not in the archives")
    open(screen, nil)
    return
  end
  Main.ticks.widgetsSample = function()
    if not loader:IsDone() then return end
    Main.ticks.widgetsSample = nil
    local clip = loader.asset
    loader:Dispose()
    open(screen, clip)
  end
end)
