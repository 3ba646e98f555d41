/*
 * Runs the shared row or column layout along the Y axis.
 */
namespace Kavro.Engine;

public sealed class VerticalLayoutGroup() : HorizontalOrVerticalLayoutGroup(1);
