using Busway.Engine.Objects;

namespace Busway.Game.flow;

// Markers the scene set-up attaches to menu and play-scene panels; they carry no behaviour.
public sealed class MENULOADADS : Component { }
public sealed class mainmenuads : Component { }
public sealed class Panelads : Component { }
public sealed class playareaads : Component { }
