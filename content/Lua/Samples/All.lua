-- Every sample module the sample screen offers; each adds its own menu entry when required.
require("Samples.Ui")
require("Samples.Menu")
-- One line per sample module, in menu order:
require("Samples.Audio")
require("Samples.Shaders")
require("Samples.Navigation")
require("Samples.BattleRoom")
require("Samples.Guide")
require("Samples.Widgets")
require("Samples.City")
require("Samples.Effects")
require("Samples.Exploration")
