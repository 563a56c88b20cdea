using Vondari.Lua;

// What the sample game's town reaches beyond the other exports: the loading page it closes, the
// camera it moves in, the texts it writes over the map and the templates it builds units from.
[assembly: LuaExportType(typeof(Vondari.Shell.UI.LoadingPage), Members = ["Hide", "Message"])]
[assembly: LuaExportType(typeof(Vondari.Engine.Rendering.Camera), Members = ["OrthographicSize", "ClearFlags", "CullingMask", "ScreenPointToRay"])]
[assembly: LuaExportType(typeof(Vondari.Engine.Rendering.TextMesh), Members = ["Text", "FontSize", "CharacterSize", "SortingOrder", "Anchor"])]
