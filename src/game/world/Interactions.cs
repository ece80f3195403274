namespace Game;

/// <summary>The main action on an interactable (E, left click, the touch button).</summary>
public interface EInteract { void EInteract(); }

/// <summary>The second action on an interactable (Q).</summary>
public interface QInteract { void QInteract(); }
