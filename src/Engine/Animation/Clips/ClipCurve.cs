namespace Vorn.Engine;

/// <summary>
/// One animated property of a clip: the object at <see cref="Path"/> below the player's object ("" is the player's own
/// object, "arm/hand" a grandchild by names), the <see cref="Property"/> it drives and the curve of its values over the
/// clip's time.
/// </summary>
/// <remarks>
/// Properties: <c>position.x</c>, <c>.y</c>, <c>.z</c>, <c>rotation.x</c>, <c>.y</c>, <c>.z</c> (local Euler angles in
/// degrees), <c>scale.x</c>, <c>.y</c>, <c>.z</c> (all local); <c>color.r</c>, <c>.g</c>, <c>.b</c>, <c>.a</c> and
/// <c>alpha</c> of the object's sprite renderer or, failing that, its UI graphic; <c>anchoredPosition.x</c>, <c>.y</c> and
/// <c>size.x</c>, <c>.y</c> of a UI object's rectangle; <c>active</c> (the object's own active flag: on from 0.5);
/// and <c>TypeName.member</c>, a float field or property of the object's first component whose type is named so.
/// </remarks>
public sealed record ClipCurve(string Path, string Property, Curve Curve);
