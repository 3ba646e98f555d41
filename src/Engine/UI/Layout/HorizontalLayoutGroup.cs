/*
 * Runs the shared row or column layout along the X axis.
 */
namespace Kavro.Engine;

public sealed class HorizontalLayoutGroup() : HorizontalOrVerticalLayoutGroup(0);
