namespace Platform;

/// <summary>A controller that places and sizes its children.</summary>
public interface ILayoutGroup : ILayoutController;
