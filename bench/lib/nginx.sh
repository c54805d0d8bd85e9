# Sourced by the side-by-side scripts: one nginx on loopback serving a folder, for the peers and for ours.
# start_nginx WORK WWW PORT [ACCESS_LOG]   ACCESS_LOG: an access_log directive (default: off).
# Sets NGINX_PID; the caller's trap stops it.
start_nginx() {
  local work="$1" www="$2" port="$3" access="${4:-access_log off;}"
  local nginx
  nginx="$(command -v nginx || echo /usr/sbin/nginx)"
  [ -x "$nginx" ] || { echo "missing: nginx" >&2; exit 2; }
  # nginx's workers run as another user when started as root; mktemp's folders are private.
  chmod a+rx "$work"
  mkdir -p "$work/nginx/logs"
  cat > "$work/nginx/nginx.conf" <<CONF
worker_processes 4;
daemon off;
pid $work/nginx/nginx.pid;
error_log $work/nginx/logs/error.log warn;
events { worker_connections 4096; }
http {
  $access
  sendfile on;
  tcp_nopush on;
  keepalive_requests 100000;
  keepalive_timeout 60s;
  client_body_temp_path $work/nginx/body;
  proxy_temp_path $work/nginx/proxy;
  fastcgi_temp_path $work/nginx/fastcgi;
  uwsgi_temp_path $work/nginx/uwsgi;
  scgi_temp_path $work/nginx/scgi;
  server { listen 127.0.0.1:$port; root $www; location / { } }
}
CONF
  "$nginx" -p "$work/nginx" -c "$work/nginx/nginx.conf" &
  NGINX_PID=$!
}
