/*
 * Lists content kinds; Standard is zero, so an unset field means Standard.
 */
namespace Stuntline.Engine.UI;

public enum ContentType
{
    Standard,
    IntegerNumber,
    DecimalNumber,
    Alphanumeric,
    Name,
    Password,
}
