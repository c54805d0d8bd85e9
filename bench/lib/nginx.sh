# Sourced by the side-by-side scripts: one nginx on loopback serving a folder, for the peers and for ours.
# start_nginx WORK WWW PORT [ACCESS_LOG]   ACCESS_LOG: an access_log directive (default: off).
# NGINX_ALSO_LISTEN=ADDR listens on ADDR:PORT too (the link emulator's veth end); NGINX_TLS_CERT and
# NGINX_TLS_KEY (PEM files) serve TLS with HTTP/2 offered instead of plain HTTP.
# NGINX_STOCK=1 keeps the stock limits of Debian's nginx.conf (768 connections a worker, keepalive_requests
# and keepalive_timeout left at nginx's defaults) to show the downloads need nothing raised.
# Sets NGINX_PID; the caller's trap stops it.
start_nginx() {
  local work="$1" www="$2" port="$3" access="${4:-access_log off;}"
  local nginx
  nginx="$(command -v nginx || echo /usr/sbin/nginx)"
  [ -x "$nginx" ] || { echo "missing: nginx" >&2; exit 2; }
  # nginx's workers run as another user when started as root; mktemp's folders are private.
  chmod a+rx "$work"
  mkdir -p "$work/nginx/logs"
  local suffix="" tls="" listen=""
  if [ -n "${NGINX_TLS_CERT:-}" ]; then
    suffix=" ssl http2"
    tls="ssl_certificate $NGINX_TLS_CERT; ssl_certificate_key $NGINX_TLS_KEY;"
  fi
  listen="listen 127.0.0.1:$port$suffix;"
  [ -z "${NGINX_ALSO_LISTEN:-}" ] || listen="$listen listen $NGINX_ALSO_LISTEN:$port$suffix;"
  local connections=4096 keepalive="keepalive_requests 100000; keepalive_timeout 60s;"
  [ -z "${NGINX_STOCK:-}" ] || { connections=768; keepalive=""; }
  cat > "$work/nginx/nginx.conf" <<CONF
worker_processes 4;
daemon off;
pid $work/nginx/nginx.pid;
error_log $work/nginx/logs/error.log warn;
events { worker_connections $connections; }
http {
  $access
  sendfile on;
  tcp_nopush on;
  $keepalive
  client_body_temp_path $work/nginx/body;
  proxy_temp_path $work/nginx/proxy;
  fastcgi_temp_path $work/nginx/fastcgi;
  uwsgi_temp_path $work/nginx/uwsgi;
  scgi_temp_path $work/nginx/scgi;
  server {
    $listen
    $tls
    root $www; location / { }
  }
}
CONF
  "$nginx" -p "$work/nginx" -c "$work/nginx/nginx.conf" &
  NGINX_PID=$!
}
