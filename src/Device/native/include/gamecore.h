/*
 * gamecore: the native companion library of the game client.
 *
 * Calling convention: cdecl. Strings are null-terminated UTF-8, owned by the
 * caller for the duration of the call; the library copies what it keeps.
 * Boolean results are 32-bit integers, non-zero meaning true.
 */
#ifndef GAMECORE_H
#define GAMECORE_H

#include <stdint.h>

#if defined(_WIN32)
#  define CORE_API __declspec(dllexport)
#else
#  define CORE_API __attribute__((visibility("default")))
#endif

#ifdef __cplusplus
extern "C" {
#endif

/* Result of the last call made on the calling thread (every function except the
 * queries); see core_GetLastStatus and core_GetLastMessage. */
enum core_Status {
    CORE_OK = 0,
    CORE_ERR_NOT_INITIALISED = 1,     /* call ignored: core_Init not called, or core_Destroy since */
    CORE_ERR_ALREADY_INITIALISED = 2, /* core_Init ignored: already initialised, state kept */
    CORE_ERR_NULL_ARGUMENT = 3,       /* call ignored: a required string was NULL */
    CORE_ERR_OUT_OF_MEMORY = 4,       /* call ignored or failed: memory could not be allocated */
    CORE_ERR_NO_APP_PATH = 5,         /* patch call ignored: core_SetAppPath not called */
    CORE_ERR_BUSY = 6,                /* call ignored: made from inside the progress callback */
    CORE_ERR_PATCH_PENDING = 7,       /* core_ApplyPatch ignored: an applied patch is not saved yet */
    CORE_ERR_BAD_PATCH = 8,           /* patch refused: malformed, truncated or checksum mismatch */
    CORE_ERR_BAD_PATH = 9,            /* patch refused: an entry path would leave the patch folder */
    CORE_ERR_CONFLICT = 10,           /* patch refused: an entry does not fit the installed files */
    CORE_ERR_IO = 11                  /* a file operation failed; see the message */
};

/* Test hook modes for core_SetFaultInjection. */
enum core_FaultMode {
    CORE_FAULT_NONE = 0,
    CORE_FAULT_FAIL = 1, /* the chosen file operation fails with EIO */
    CORE_FAULT_KILL = 2  /* the process kills itself (SIGKILL) just before the chosen operation */
};

/* Progress of a patch being applied, 0 to 1, called on the applying thread. */
typedef void (*core_PatchPrgsUpdate)(float prgs);

/* Lifecycle. Misuse never crashes: the call is ignored and the status says why. */
CORE_API void core_Init(void);
CORE_API void core_Destroy(void);
CORE_API void core_SetAppPath(const char* appDataPath, const char* appPersistentPath);

/* Queries; they leave the last status unchanged. */
CORE_API int32_t core_GetLastStatus(void);
CORE_API int32_t core_IsInitialised(void);

/* Copy the path set by core_SetAppPath into buf (at most bufLen - 1 bytes, then
 * a terminator; nothing is written when buf is NULL or bufLen <= 0). Returns
 * the path's full length in bytes without the terminator, so a result >= bufLen
 * means the copy was cut short; -1 when no path is set. */
CORE_API int32_t core_GetAppDataPath(char* buf, int32_t bufLen);
CORE_API int32_t core_GetPersistentPath(char* buf, int32_t bufLen);

/* The calling thread's message for its last status: like the path getters
 * (full length returned, at most bufLen - 1 bytes copied); empty after CORE_OK. */
CORE_API int32_t core_GetLastMessage(char* buf, int32_t bufLen);

/* Patches (format and commit protocol: README.md). The patch folder is
 * <appPersistentPath>/patch.
 *
 * core_ApplyPatch checks the whole patch file and stages its content inside the
 * patch folder; the installed files do not change. Progress 0..1 is reported
 * through update (may be NULL) on the calling thread. */
CORE_API int32_t core_ApplyPatch(const char* patchFile, core_PatchPrgsUpdate update);
/* Commits the staged patch: afterwards the patch folder holds exactly the new
 * content. True with nothing staged (nothing to save). */
CORE_API int32_t core_SaveFilePackPatch(void);
/* Drops a staged patch that was not saved; nothing else. */
CORE_API void core_CloseFilePack(void);

/* Test hook: counts the mutating file operations of the patch functions from
 * now on and makes the atOperation-th one (1-based) fail or kill the process.
 * CORE_FAULT_NONE only resets the count. */
CORE_API void core_SetFaultInjection(int32_t atOperation, int32_t mode);
/* Mutating file operations since the last core_SetFaultInjection. */
CORE_API int32_t core_GetFileOperationCount(void);

#ifdef __cplusplus
}
#endif

#endif
