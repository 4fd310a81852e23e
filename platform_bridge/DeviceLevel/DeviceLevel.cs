/*
 * Grades a device's performance, numbered so that a stronger device compares greater.
 */
namespace quorindalsdk;

public enum DeviceLevel
{
    Low = 0,
    Mid = 1,
    High = 2,
}
