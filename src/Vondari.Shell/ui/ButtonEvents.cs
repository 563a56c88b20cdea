using Vondari.Engine.Events;
using Vondari.Engine.UI;
using Vondari.Lua;

// The standard button's click event: scripts subscribe to a button's onClick (and a drag
// button's onClickCustom) through it, and may make new ones.
[assembly: LuaExportType(typeof(Button.ButtonClickedEvent), Name = "ButtonClickedEvent", Creatable = true)]

namespace Vondari.Shell.UI;

// The argument-less events the shell's widgets raise. Each is its own type so that scripts can
// make one of the right kind to replace a widget's event.

[LuaExport(Creatable = true)]
public sealed class ButtonDownEvent : EngineEvent;

[LuaExport(Creatable = true)]
public sealed class ButtonUpEvent : EngineEvent;

[LuaExport(Creatable = true)]
public sealed class ButtonHoldEvent : EngineEvent;

[LuaExport(Creatable = true)]
public sealed class ButtonBeginDragEvent : EngineEvent;

[LuaExport(Creatable = true)]
public sealed class ButtonDragEvent : EngineEvent;

[LuaExport(Creatable = true)]
public sealed class ButtonEndDragEvent : EngineEvent;

[LuaExport(Creatable = true)]
public sealed class ButtonEnterEvent : EngineEvent;

[LuaExport(Creatable = true)]
public sealed class ButtonExsitDragEvent : EngineEvent;

[LuaExport(Creatable = true)]
public sealed class OnTabbedEndDragEvent : EngineEvent;
