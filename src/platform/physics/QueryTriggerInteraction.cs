/*
 * Selects how a query treats triggers; UseGlobal, being zero, is the default.
 */
namespace Engine;

public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }
