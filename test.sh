#!/usr/bin/env bash
# Builds everything and runs every test project; ends with "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")"

xvfb_pid=""
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null; }
trap cleanup EXIT

# Window tests need a display: start a private X server when there is none.
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null 2>&1; then
    for n in $(seq 90 130); do
        [ -e "/tmp/.X$n-lock" ] && continue
        Xvfb ":$n" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
        xvfb_pid=$!
        sleep 1
        if kill -0 "$xvfb_pid" 2>/dev/null; then export DISPLAY=":$n"; break; fi
        xvfb_pid=""
    done
fi

# The one guard style the build's own rules cannot tell (.ci/format puts it right).
if ! python3 .ci/guards.py --check; then
    echo "guard style check failed"
    echo "0 passed, 1 failed"
    exit 1
fi

log=$(mktemp)
if ! dotnet build PuppetDuel.sln -c Release -nologo -v quiet >"$log" 2>&1; then
    grep -E 'error|rror\(s\)' "$log" | sort -u | head -40
    rm -f "$log"
    echo "build failed"
    echo "0 passed, 1 failed"
    exit 1
fi

# The packaging tests build release archives, which would load the machine under the other tests: they run after.
dotnet test PuppetDuel.sln -c Release --no-build -nologo --filter 'FullyQualifiedName!~Packaging.Tests' 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
dotnet test tests/packaging.tests -c Release --no-build -nologo 2>&1 | tee -a "$log"
[ "${PIPESTATUS[0]}" -eq 0 ] || status=1

passed=0
failed=0
while read -r f p; do
    passed=$((passed + p))
    failed=$((failed + f))
done < <(sed -nE 's/.*Failed: +([0-9]+), Passed: +([0-9]+),.*/\1 \2/p' "$log")
rm -f "$log"

if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
echo "$passed passed, $failed failed"
[ "$failed" -eq 0 ]
