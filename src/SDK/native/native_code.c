/* Desktop stand-in for the "NativeCode" library: proves the marshalling, is no cipher. */
#include <stdint.h>
#include <stdlib.h>
#include <string.h>

#if defined(_WIN32)
#define EXPORT __declspec(dllexport)
#else
#define EXPORT __attribute__((visibility("default")))
#endif

static int s_live;

static char *alloc_string(size_t len)
{
    char *p = (char *)malloc(len + 1);
    if (p != NULL) s_live++;
    return p;
}

/* "enc(" text ")", allocated here; null in, null out. */
EXPORT char *Encryption(const char *text)
{
    if (text == NULL) return NULL;
    size_t len = strlen(text);
    char *out = alloc_string(len + 5);
    if (out == NULL) return NULL;
    memcpy(out, "enc(", 4);
    memcpy(out + 4, text, len);
    out[len + 4] = ')';
    out[len + 5] = '\0';
    return out;
}

/* Undoes Encryption; text not wrapped that way comes back as it is. */
EXPORT char *Decryption(const char *text)
{
    if (text == NULL) return NULL;
    size_t len = strlen(text);
    const char *body = text;
    if (len >= 5 && memcmp(text, "enc(", 4) == 0 && text[len - 1] == ')') {
        body = text + 4;
        len -= 5;
    }
    char *out = alloc_string(len);
    if (out == NULL) return NULL;
    memcpy(out, body, len);
    out[len] = '\0';
    return out;
}

/* Releases a string this library returned. */
EXPORT void FreeString(char *p)
{
    if (p == NULL) return;
    s_live--;
    free(p);
}

/* Strings returned and not yet given back. */
EXPORT int32_t liveStrings(void) { return s_live; }
