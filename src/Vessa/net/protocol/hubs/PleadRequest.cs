/*
 * Carries no fields, so nothing about the plead travels in it.
 */
namespace Quintrel.Common;

public class PleadRequest
{
}
