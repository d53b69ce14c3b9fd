#!/usr/bin/env bash
# Plays every command line of bad-input.txt against the built game and checks that each ends with its
# exit code and without a stack trace. Builds the game first unless DUSTLINE_DLL names a built one.
set -u
root=$(cd "$(dirname "$0")/../.." && pwd)
cd "$root" || exit 1
dll=${DUSTLINE_DLL:-}
if [ -z "$dll" ]; then
  dotnet build src/Desktop -nologo -v quiet >/dev/null || { echo "the game does not build"; exit 1; }
  dll=src/Desktop/bin/Debug/net10.0/Dustline.Desktop.dll
fi

failed=0
count=0
while IFS= read -r line || [ -n "$line" ]; do
  case "$line" in ''|'#'*) continue ;; esac
  expected=${line%% *}
  rest=${line#* }
  eval "args=($rest)"
  count=$((count + 1))
  errors=$(env -u DISPLAY -u WAYLAND_DISPLAY timeout 120 dotnet "$dll" "${args[@]}" 2>&1 >/dev/null </dev/null)
  code=$?
  if [ "$code" != "$expected" ]; then
    echo "FAIL (exit $code, expected $expected): $rest"
    printf '%s\n' "$errors" | head -5 | sed 's/^/    /'
    failed=$((failed + 1))
  elif printf '%s\n' "$errors" | grep -qE '^Unhandled exception|^   at '; then
    echo "FAIL (a stack trace): $rest"
    failed=$((failed + 1))
  else
    echo "ok   $expected  $rest"
  fi
done < tests/cli/bad-input.txt

if [ -d "$root/   " ]; then
  echo "FAIL: a folder named with spaces was made in $root"
  failed=$((failed + 1))
fi
echo "$((count - failed)) of $count command lines ended as expected"
[ "$failed" -eq 0 ]
