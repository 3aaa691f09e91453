/*
 * Hands the command-line arguments to PlayerHost; its result becomes the exit code.
 */
using Engine;
using Player;

return PlayerHost.Run(args);
