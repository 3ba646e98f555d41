#!/usr/bin/env bash
# Runs a command (by default CI's run, .ci/run) beside a load of busy loops, twice as many as the
# machine has cores unless LOAD says how many, so that the suite is seen to hold on a machine busy
# with other work. The loops end with the command, however it ends; its exit is the script's.
#   tools/under-load.sh                 # bash .ci/run beside 2 x nproc busy loops
#   LOAD=8 tools/under-load.sh dotnet test tests/Kavro.Launcher.Tests -c Release
set -uo pipefail
cd "$(dirname "$0")/.."

load=${LOAD:-$(( 2 * $(nproc) ))}
if ! [[ "$load" =~ ^[0-9]+$ ]] || [ "$load" -gt 4096 ]; then
  echo "under-load: LOAD must be a whole number of loops up to 4096, not '$load'" >&2
  exit 2
fi

loops=()
stop() {
  if [ "${#loops[@]}" -gt 0 ]; then
    kill "${loops[@]}" 2>/dev/null
    wait "${loops[@]}" 2>/dev/null
  fi
}
trap stop EXIT
trap 'exit 130' INT TERM

for _ in $(seq "$load"); do
  (while :; do :; done) &
  loops+=("$!")
done
echo "under-load: $load busy loops beside: ${*:-bash .ci/run}" >&2

if [ "$#" -eq 0 ]; then
  set -- bash .ci/run
fi
"$@"
status=$?
uptime >&2
exit "$status"
