namespace Kavro.Viewer;

/// <summary>The brush's event that the camera input listens to: the view should not turn.</summary>
public delegate void ModelCameraRotate();
