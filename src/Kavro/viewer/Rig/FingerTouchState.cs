namespace Kavro.Viewer;

/// <summary>The kind of touch input the camera input last handed to the gesture rules.</summary>
public enum FingerTouchState
{
    NonFingerTouch = 0,
    OneFingerTouch = 1,
    TwoFingerTouch = 2,
    FourFingerTouch = 3,
}
